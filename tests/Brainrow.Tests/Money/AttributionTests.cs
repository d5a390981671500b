using Brainrow.Engine;
using Brainrow.Game.Attribution;
using Brainrow.Platform.Attribution;
using static Brainrow.Tests.Money.MoneyGame;

namespace Brainrow.Tests.Money;

/// <summary>Install attribution: one connect at the start and one per return from the background, recorded to the analytics.</summary>
public class AttributionTests
{
    private static int Connects(string dir) => Events(dir).Count(e => e.Event == RecordedAttribution.ConnectEvent);

    [Fact]
    public void Each_return_from_the_background_connects_once_and_going_there_connects_not()
    {
        using var game = Start();
        Assert.Equal(1, Connects(game.DataDir));
        var connect = Events(game.DataDir).First(e => e.Event == RecordedAttribution.ConnectEvent).Params;
        Assert.Equal("googleplay", connect[0].Value!.GetValue<string>());
        // The key is never written out, only a short fingerprint of it.
        Assert.Equal(RecordedAttribution.Fingerprint(new string('A', 32)), connect[1].Value!.GetValue<string>());
        Assert.DoesNotContain(new string('A', 32), File.ReadAllText(Path.Combine(game.DataDir, "analytics.jsonl")));

        game.Host.SetPaused(true);
        Assert.Equal(1, Connects(game.DataDir));
        game.Host.SetPaused(false);
        Assert.Equal(2, Connects(game.DataDir));
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        Assert.Equal(3, Connects(game.DataDir));
    }

    /// <summary>The fingerprint is the standard CRC-32C (its published check value for "123456789"), so other tools can match it to a key.</summary>
    [Theory]
    [InlineData("123456789", "e3069283")]
    [InlineData("", "00000000")]
    public void The_key_fingerprint_is_its_crc32c(string key, string fingerprint) =>
        Assert.Equal(fingerprint, RecordedAttribution.Fingerprint(key));

    [Fact]
    public void A_second_attribution_object_is_destroyed_and_connects_come_from_the_first_only()
    {
        using var game = Start();
        var first = TenjinManager.instance;
        var copy = new GameObject("SecondTenjin").AddComponent<TenjinManager>();
        game.Ui.Frames(2);
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, TenjinManager.instance);
        Assert.Equal(1, Connects(game.DataDir));
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        Assert.Equal(2, Connects(game.DataDir));
    }
}
