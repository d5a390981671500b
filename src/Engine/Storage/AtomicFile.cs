using System.Text;

namespace Brainrow.Engine.Storage;

/// <summary>Writes a file through a temporary file and a rename, so readers see the old or the new content, never half; the folder is synced after the rename.</summary>
public static class AtomicFile
{
    public static void WriteAllText(string path, string text) => WriteAllBytes(path, Encoding.UTF8.GetBytes(text));

    public static void WriteAllBytes(string path, byte[] bytes)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var temp = Path.Combine(dir, $".{Path.GetFileName(path)}.{Environment.ProcessId}.tmp");
        var piece = FrameWork.Begin("write " + Path.GetFileName(path));
        try
        {
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            // Without this a power cut soon after can leave the old file, or none, under the name.
            DataFile.SyncFolder(path);
        }
        catch
        {
            // A failed save leaves the old file as it was and nothing beside it (else the next start's sweep removes it).
            try { File.Delete(temp); } catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException) { }
            throw;
        }
        finally
        {
            FrameWork.End(piece);
        }
    }
}
