using BenchmarkDotNet.Attributes;
using Brainrow.Engine.Audio;
using Brainrow.Engine.Raylib;
using Brainrow.Game.Managers;
using Brainrow.Hosting;

namespace Brainrow.Bench;

/// <summary>
/// A frame of the home screen with the menu music streaming to a real sound device, beside the
/// same frame with no device: the difference in allocation is what the music costs a frame.
/// Without a sound card, give ALSA a null device: ALSA_CONFIG_PATH=bench/alsa-null.conf.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class MusicFrameBenchmarks
{
    private GameHost? host;
    private RaylibAudioBackend? device;
    private string? dir;

    [Params(false, true)]
    public bool Music { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        if (Music)
        {
            device = new RaylibAudioBackend();
            if (!device.HasDevice) throw new InvalidOperationException("No sound device: run with ALSA_CONFIG_PATH=bench/alsa-null.conf");
        }
        dir = Path.Combine(Path.GetTempPath(), "brainrow-bench", Guid.NewGuid().ToString("N"));
        host = GameHost.Start(new GameHostOptions { DataDir = dir, PackagedAssetsPath = BankAssets.Folder, LogToConsole = false, Audio = device });
        // Both cases run the same game time first (ads loaded, sequences done), so their frames are alike
        // but for the music; the render is long finished by then.
        host.Step(30_000);
        var menu = SoundManager.Instance.MenuMusic!;
        var wait = System.Diagnostics.Stopwatch.StartNew();
        while (Music && !menu.IsReady && wait.Elapsed < TimeSpan.FromSeconds(30)) host.Step();
        if (Music && !menu.IsReady) throw new InvalidOperationException("The menu music was not rendered within 30 s.");
        host.Step(60);
    }

    [Benchmark]
    public void HomeScreenFrame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        device?.Dispose();
        AudioSystem.Backend = new SilentAudioBackend();
        if (dir is not null) Directory.Delete(dir, recursive: true);
    }
}
