namespace Brainrow.Engine;

/// <summary>A rectangle in pixels with y measured from the bottom, as device safe areas are given.</summary>
public readonly record struct SafeArea(float X, float Y, float Width, float Height);

/// <summary>Facts about the device, behind one interface so tests can set them.</summary>
public interface IDeviceInfo
{
    /// <summary>The system language's English name ("Danish", "Norwegian" …), or null when it cannot be named.</summary>
    string? SystemLanguage { get; }
    int ScreenHeight { get; }
    SafeArea SafeArea { get; }
    /// <summary>The app's private writable folder.</summary>
    string PersistentDataPath { get; }
    /// <summary>The folder of the packaged assets.</summary>
    string PackagedAssetsPath { get; }
}

public sealed record DeviceInfo(string? SystemLanguage, int ScreenHeight, SafeArea SafeArea, string PersistentDataPath, string PackagedAssetsPath) : IDeviceInfo;

public static class Device
{
    public static IDeviceInfo Info { get; set; } = new DeviceInfo("English", 1920, new SafeArea(0, 0, 1080, 1920), Path.GetTempPath(), AppContext.BaseDirectory);
}
