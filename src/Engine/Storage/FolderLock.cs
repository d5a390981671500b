using System.Runtime.InteropServices;

namespace Brainrow.Engine.Storage;

/// <summary>
/// An exclusive lock on a folder itself (flock on the folder's own descriptor): nothing in the
/// folder can be deleted to lose it, and the runtime's switch that turns file locking off does
/// not reach it. The system drops it when the process ends, also when it is killed.
/// </summary>
public sealed class FolderLock : IDisposable
{
    private int fd;

    private FolderLock(int fd) => this.fd = fd;

    /// <summary>The lock, or null when another process holds it; on Windows, where open files cannot be deleted, always a no-op lock.</summary>
    /// <exception cref="IOException">the folder cannot be opened or locked for another reason</exception>
    public static FolderLock? TryAcquire(string folder)
    {
        if (OperatingSystem.IsWindows()) return new FolderLock(-1);
        int fd = Native.Open(folder, Native.ReadOnly | Native.CloseOnExec);
        if (fd < 0) throw new IOException($"the folder cannot be opened (error {Marshal.GetLastPInvokeError()})");
        if (Native.Flock(fd, Native.LockExclusive | Native.LockNonBlocking) == 0) return new FolderLock(fd);
        int error = Marshal.GetLastPInvokeError();
        Native.Close(fd);
        if (error is Native.WouldBlock or Native.WouldBlockMac) return null;
        throw new IOException($"the folder cannot be locked (error {error})");
    }

    public void Dispose()
    {
        if (fd >= 0) Native.Close(fd);
        fd = -1;
    }
}
