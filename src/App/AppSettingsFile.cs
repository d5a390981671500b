using System.Text.Json;
using Brainrow.Engine.Storage;

namespace Brainrow.App;

/// <summary>appsettings.json beside the binary, parsed once for every reader of a run.</summary>
public static class AppSettingsFile
{
    private static readonly Lazy<JsonElement?> root = new(Load);

    public static string Path => System.IO.Path.Combine(AppContext.BaseDirectory, "appsettings.json");

    /// <summary>The file's root, or null when there is no file.</summary>
    /// <exception cref="ArgumentException">The file is not JSON.</exception>
    public static JsonElement? Root => root.Value;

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
