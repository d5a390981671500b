using Brainrow.Engine;

namespace Brainrow.Hosting;

/// <summary>Runs frames of a host with given input: headless in tests, or the real window loop.</summary>
public interface IFrameDriver
{
    GameHost Host { get; }

    /// <summary>Runs one frame with this input (pointer in canvas units).</summary>
    void Frame(InputFrame input);

    bool CanScreenshot { get; }

    /// <summary>Writes a PNG of the next drawn frame.</summary>
    void Screenshot(string path);

    /// <summary>
    /// Runs frames for that long with the devices' own input (a window hands over its mouse and
    /// keyboard, for tests that drive it from outside); without devices, frames with no input.
    /// </summary>
    void Live(float seconds)
    {
        for (int i = 0; i < (int)Math.Ceiling(seconds / GameHost.FrameSeconds - 1e-4); i++) Frame(new InputFrame());
    }
}

/// <summary>Frames at a fixed 60 per second of game time, as fast as the CPU allows, with no window.</summary>
public sealed class HeadlessDriver(GameHost host) : IFrameDriver
{
    public GameHost Host { get; } = host;

    public bool CanScreenshot => false;

    public void Frame(InputFrame input) => Host.HeadlessFrame(input);

    public void Screenshot(string path) => Log.Info($"Screenshot '{path}' skipped: there is no window when running headless.");
}
