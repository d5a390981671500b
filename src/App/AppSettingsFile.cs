using System.Text.Json;
using Brainrow.Engine.Storage;

namespace Brainrow.App;

/// <summary>appsettings.json beside the binary, parsed once for every reader of a run.</summary>
public static class AppSettingsFile
{
    // Read on the main thread before anything else runs; a Lazy of a struct would be compiled at start-up.
    private static JsonElement? root;
    private static bool loaded;

    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    /// <summary>The file's root, or null when there is no file.</summary>
    /// <exception cref="ArgumentException">The file is not JSON.</exception>
    public static JsonElement? Root
    {
        get
        {
            if (!loaded)
            {
                root = Load();
                loaded = true;
            }
            return root;
        }
    }

    private static JsonElement? Load()
    {
        if (!File.Exists(Path)) return null;
        try
        {
            using var doc = JsonDocument.Parse(DataFile.ReadAllText(Path));
            return doc.RootElement.Clone();
        }
        catch (JsonException ex)
        {
            throw new ArgumentException($"settings file '{Path}' is not valid: {ex.Message}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // The installation's own file: refused, not moved.
            throw new ArgumentException($"settings file '{Path}' cannot be read: {ex.Message}");
        }
    }
}
