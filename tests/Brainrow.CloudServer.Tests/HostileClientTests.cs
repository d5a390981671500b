using System.Net;
using System.Net.Sockets;
using System.Text;
using Brainrow.CloudHarness;

namespace Brainrow.CloudServer.Tests;

/// <summary>One client holding connections, flooding analytics or sending slow bodies does not take the server down.</summary>
public class HostileClientTests
{
    /// <summary>Connections that send half a request and then wait, each holding one of the server's descriptors.</summary>
    private static async Task<List<Socket>> HalfSent(int port, int count)
    {
        var sockets = new List<Socket>(count);
        var head = Encoding.ASCII.GetBytes("GET /health HTTP/1.1\r\nHost: 127.0.0.1\r\n");
        for (int i = 0; i < count; i++)
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                await socket.ConnectAsync(IPAddress.Loopback, port);
                await socket.SendAsync(head);
            }
            catch (SocketException)
            {
                // Refused or reset once the server is full: that is an answer too.
            }
            sockets.Add(socket);
        }
        return sockets;
    }

    [Fact]
    public async Task Held_connections_past_the_descriptor_limit_are_turned_away_and_the_server_lives_on()
    {
        using var server = await ServerProcess.StartAsync(new ServerOptions { DescriptorLimit = 400, Quiet = true });
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        var held = await HalfSent(server.Port, 450);
        try
        {
            Assert.False(server.Exited, server.Output);
        }
        finally
        {
            foreach (var s in held) s.Dispose();
        }
        // The server frees the slots as it sees the connections close; then it serves as before.
        Assert.True(await Healthy(server), server.Output);
        Assert.Equal(HttpStatusCode.OK, (await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "7")).Status);
        Assert.Equal("7", await client.ReadAsync(a, "/user/coins"));
    }

    /// <summary>Whether the server answers its health check on a new connection within a few seconds.</summary>
    private static async Task<bool> Healthy(ServerProcess server)
    {
        for (int i = 0; i < 100 && !server.Exited; i++)
        {
            using var http = new HttpClient();
            try
            {
                using var r = await http.GetAsync(new Uri(server.BaseUrl, "health"));
                if (r.StatusCode == HttpStatusCode.OK) return true;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
        return false;
    }

    [Fact]
    public async Task A_connection_that_never_finishes_its_headers_is_closed_after_the_header_time_out()
    {
        using var server = await ServerProcess.StartAsync(new ServerOptions { Settings = new Dictionary<string, string> { ["HeaderTimeoutSeconds"] = "1" } });
        var held = await HalfSent(server.Port, 1);
        using var socket = held[0];
        var buffer = new byte[4096];
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        // The server answers 408 or just closes; either way the connection ends well before Kestrel's own 30 s.
        while (await socket.ReceiveAsync(buffer, SocketFlags.None, limit.Token) > 0) { }
        Assert.False(limit.IsCancellationRequested);
    }
}
