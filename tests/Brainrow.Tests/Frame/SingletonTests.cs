/*
 * Checks which copy of a singleton manager survives and what Instance returns, with SoundManager,
 * CoinManager and LanguageManager as samples. The tests use a bare Scene instead of a full game,
 * and whether managers are added before or after scene.Load decides which rule applies. Capture
 * gathers the log lines for the test that checks the creation message.
 */
using Brainrow.Engine;
using Brainrow.Game.Managers;

namespace Brainrow.Tests.Frame;

public class SingletonTests
{
    /// <summary>
    /// Listens only while the body runs and stops even if it throws, because Log.Written is static
    /// and would otherwise keep filling the list.
    /// </summary>
    private static List<(LogLevel Level, string Message)> Capture(Action body)
    {
        var lines = new List<(LogLevel, string)>();
        Action<LogLevel, string> sink = (l, m) => lines.Add((l, m));
        Log.Written += sink;
        Log.ToConsole = false;
        try { body(); }
        finally { Log.Written -= sink; }
        return lines;
    }

    [Fact]
    public void Of_two_copies_that_start_together_the_first_destroys_itself_and_lookups_return_the_other()
    {
        using var scene = new Scene();
        // Both are added before the load and so start together, in which case the later one
        // survives. When a copy is already active, it is the newcomer that goes.
        var first = new GameObject("SoundA").AddComponent<SoundManager>();
        var second = new GameObject("SoundB").AddComponent<SoundManager>();
        scene.Load();
        Assert.True(first.IsDestroyed);
        Assert.False(second.IsDestroyed);
        Assert.Same(second, SoundManager.Instance);
    }

    [Fact]
    public void A_lookup_with_no_copy_in_the_scene_makes_one_kept_across_scene_loads_and_says_so_once()
    {
        using var scene = new Scene();
        scene.Load();
        SoundManager? made = null;
        var lines = Capture(() =>
        {
            // Both lookups run inside the capture, so a second creation would add a second message
            // and fail the single match below.
            made = SoundManager.Instance;
            Assert.Same(made, SoundManager.Instance);
        });
        Assert.Equal("(singleton) SoundManager", made!.name);
        var expected = "[Singleton] An instance of SoundManager is needed in the scene, so '(singleton) SoundManager (GameObject)' was created with DontDestroyOnLoad.";
        Assert.Single(lines, l => l.Level == LogLevel.Info && l.Message == expected);
        Assert.True(made.gameObject.DontDestroyOnLoad);
        Assert.True(made._dontDestroyOnLoad);
        Assert.Null(made.gameObject.Parent);
    }

    [Fact]
    public void A_copy_shown_while_another_is_active_destroys_itself()
    {
        using var scene = new Scene();
        scene.Load();
        // Created inactive, so that the two SetActive calls decide when each copy comes into play:
        // a is there first, and b finds it and gives way.
        var a = new GameObject("A", active: false).AddComponent<CoinManager>();
        var b = new GameObject("B", active: false).AddComponent<CoinManager>();
        a.gameObject.SetActive(true);
        b.gameObject.SetActive(true);
        Assert.False(a.IsDestroyed);
        Assert.True(b.IsDestroyed);
        Assert.Same(a, CoinManager.Instance);
    }

    [Fact]
    public void A_service_set_to_survive_scene_loads_becomes_a_root()
    {
        using var scene = new Scene();
        var parent = new GameObject("Services");
        var child = new GameObject("Language", parent);
        var service = child.AddComponent<LanguageManager>();
        // Set before the load, after which the child must have left its Services parent: an object
        // kept across scene loads has to be a root.
        service._dontDestroyOnLoad = true;
        scene.Load();
        Assert.Null(child.Parent);
        Assert.True(child.DontDestroyOnLoad);
    }
}
