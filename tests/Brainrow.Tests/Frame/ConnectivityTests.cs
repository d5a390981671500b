/*
 * Exercises the connectivity probe, a repeated web request whose failure raises the no-internet
 * dialogue and whose success takes it down. Most tests start a TestGame on a FakeWeb that gives a
 * chosen result, step the frames by hand, then read the recorded requests and the dialogue's
 * state. The time-out test runs HttpWebRequests against a real local socket, so it polls against
 * the clock. The last test calls HttpWebRequests directly, with no game around it.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Brainrow.Engine.Web;
using Brainrow.Engine;
using Brainrow.Game;
using Brainrow.Game.Managers;
using Brainrow.Game.Scene;
using Brainrow.Platform.Web;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Frame;

public class ConnectivityTests
{
    /// <summary>
    /// The waits in the tests below are cut to the two-second interval, so changing it means
    /// changing them too.
    /// </summary>
    private static readonly GameConfig Probing = new() { ProbeUrl = "http://probe.test/", ProbeIntervalSeconds = 2, ProbeTimeoutSeconds = 1 };

    private static bool DialogueShown => ScreenManager.Instance.IsNoInternetActive();

    [Theory]
    [InlineData(WebResult.ConnectionError, true)]
    [InlineData(WebResult.ProtocolError, true)]
    [InlineData(WebResult.DataProcessingError, true)]
    [InlineData(WebResult.Success, false)]
    public void The_dialogue_shows_while_the_probe_fails(WebResult answer, bool shown)
    {
        var web = new FakeWeb(_ => answer);
        using var game = TestGame.Start(web: web, config: Probing);
        game.Ui.Frames(2);
        Assert.Equal(shown, DialogueShown);
        Assert.Equal("http://probe.test/", web.Requests[0].Url);
        Assert.Equal(TimeSpan.FromSeconds(1), web.Requests[0].Timeout);
    }

    [Fact]
    public void The_probe_repeats_after_its_delay_and_the_first_success_hides_the_dialogue()
    {
        // The lambda captures the variable and not its value, so assigning it later changes what
        // the following requests get.
        var answer = WebResult.ConnectionError;
        var web = new FakeWeb(_ => answer);
        using var game = TestGame.Start(web: web, config: Probing);
        game.Ui.Frames(2);
        Assert.True(DialogueShown);
        Assert.Single(web.Requests);

        answer = WebResult.Success;
        // 1.5 s falls short of the two-second interval and the further 0.6 s makes 2.1 s, so the
        // second request has to fall between the two checks.
        game.Ui.Wait(1.5f);
        Assert.Single(web.Requests);
        game.Ui.Wait(0.6f);
        Assert.Equal(2, web.Requests.Count);
        Assert.False(DialogueShown);
    }

    [Fact]
    public void While_the_dialogue_shows_the_back_key_does_nothing()
    {
        using var game = TestGame.Start(web: new FakeWeb(_ => WebResult.ConnectionError), config: Probing);
        game.UntilSignedIn();
        ScreenManager.Instance.Activate(ScreenID.StoreScreen);
        game.Ui.Frames(1);
        // Escape normally leaves the store for the home screen, so a store that stays active shows
        // that the key was swallowed.
        game.Ui.Press(KeyCode.Escape);
        Assert.True(ScreenManager.Instance.GetScreen(ScreenID.StoreScreen)!.IsActive());
    }

    [Fact]
    public void An_empty_address_turns_the_probe_off()
    {
        var web = new FakeWeb(_ => WebResult.ConnectionError);
        using var game = TestGame.Start(web: web, config: Probing with { ProbeUrl = "" });
        // Three seconds outlast the two-second interval, so even a probe that skipped its first
        // request would be caught.
        game.Ui.Wait(3);
        Assert.Empty(web.Requests);
        Assert.False(DialogueShown);
        Assert.True(game.Logged("Connectivity probe is off: no probe address is set."));
    }

    [Fact]
    public void A_server_that_never_answers_times_out_as_a_failure_and_the_probe_goes_on()
    {
        // Port 0 lets the system pick a free port. Connections are accepted but get no reply, so
        // the client connects and then waits.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        // Filled by the accepting task while the test thread reads it.
        var accepted = new ConcurrentQueue<TcpClient>();
        _ = Task.Run(async () =>
        {
            // The loop has no exit of its own: stopping the listener makes the pending accept
            // throw, and that ends it.
            try { while (true) accepted.Enqueue(await listener.AcceptTcpClientAsync()); }
            catch (ObjectDisposedException) { }
            catch (SocketException) { }
            // The listener has stopped: the task that took the connections closes them.
            foreach (var c in accepted) c.Dispose();
        });
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        using var http = new HttpWebRequests();
        var config = new GameConfig { ProbeUrl = $"http://127.0.0.1:{port}/", ProbeIntervalSeconds = 0.2f, ProbeTimeoutSeconds = 0.3f };
        using var game = TestGame.Start(web: http, config: config);

        // One ten-second limit covers both loops. The sleeps let real time pass for the socket
        // while the frames let the game notice the result.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!DialogueShown && DateTime.UtcNow < deadline)
        {
            game.Ui.Frames(1);
            Thread.Sleep(5);
        }
        Assert.True(DialogueShown, "a request that never answers must count as a failure");
        Assert.True(game.LoggedContaining("timed out"));
        // A second accepted connection is the evidence of a second attempt.
        while (accepted.Count < 2 && DateTime.UtcNow < deadline)
        {
            game.Ui.Frames(1);
            Thread.Sleep(5);
        }
        Assert.True(accepted.Count >= 2, "the probe must try again after a time-out");
        listener.Stop();
    }

    [Theory]
    [InlineData("ftp://probe.test/", 1.0)]
    [InlineData("file:///etc/hostname", 1.0)]
    [InlineData("not an address", 1.0)]
    [InlineData("http://127.0.0.1:9/", -1.0)]
    public async Task A_request_that_cannot_even_start_still_completes_as_a_failure(string url, double timeoutSeconds)
    {
        using var http = new HttpWebRequests();
        // Unsupported schemes, text that is no address and a negative time-out must not throw
        // here: the caller gets a request that becomes done with a failing result.
        var request = http.Get(url, TimeSpan.FromSeconds(timeoutSeconds));
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.isDone && DateTime.UtcNow < deadline) await Task.Delay(5);
        Assert.True(request.isDone, "the request never completed");
        Assert.NotEqual(WebResult.Success, request.result);
    }
}
