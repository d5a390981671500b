namespace Brainrow.Engine.Storage;

/// <summary>Tells a write refused for lack of space from other failures.</summary>
public static class DiskFull
{
    // Unix: ENOSPC and EDQUOT as the raw errno; Windows: ERROR_HANDLE_DISK_FULL and ERROR_DISK_FULL.
    public static bool Is(Exception ex) => ex is IOException io && (OperatingSystem.IsWindows()
        ? (io.HResult & 0xFFFF) is 39 or 112
        : io.HResult is 28 or 122);
}
