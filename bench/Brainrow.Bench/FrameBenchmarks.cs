using BenchmarkDotNet.Attributes;
using Brainrow.Hosting;

namespace Brainrow.Bench;

/// <summary>The engine's own work for one frame of the home screen, headless: call-ins, sequences, layout.</summary>
[MemoryDiagnoser]
public class FrameBenchmarks
{
    private GameHost? host;
    private string? dir;

    [GlobalSetup]
    public void Setup()
    {
        dir = Path.Combine(Path.GetTempPath(), "brainrow-bench", Guid.NewGuid().ToString("N"));
        host = GameHost.Start(new GameHostOptions { DataDir = dir, PackagedAssetsPath = BankAssets.Folder, LogToConsole = false });
        host.Step(120);
    }

    [Benchmark]
    public void HomeScreenFrame() => host!.Step();

    [GlobalCleanup]
    public void Cleanup()
    {
        host?.Dispose();
        if (dir is not null) Directory.Delete(dir, recursive: true);
    }
}
