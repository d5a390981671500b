using System.Runtime.InteropServices;

namespace Brainrow.Engine.Storage;

/// <summary>The few POSIX calls .NET does not offer: syncing a folder and a lock that no runtime switch turns off.</summary>
internal static partial class Native
{
    public const int ReadOnly = 0;

    /// <summary>O_NONBLOCK: opening a named pipe then returns at once instead of waiting for a writer.</summary>
    public static int NonBlocking => OperatingSystem.IsMacOS() ? 0x4 : 0x800;

    /// <summary>O_CLOEXEC: a child process (fc-match) must not inherit the folder lock and hold it past the game.</summary>
    public static int CloseOnExec => OperatingSystem.IsMacOS() ? 0x1000000 : 0x80000;
    public const int LockExclusive = 2;
    public const int LockNonBlocking = 4;
    public const int WouldBlock = 11;
    public const int WouldBlockMac = 35;

    [LibraryImport("libc", EntryPoint = "open", StringMarshalling = StringMarshalling.Utf8, SetLastError = true)]
    public static partial int Open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "fsync", SetLastError = true)]
    public static partial int FSync(int fd);

    [LibraryImport("libc", EntryPoint = "flock", SetLastError = true)]
    public static partial int Flock(int fd, int operation);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    public static partial int Close(int fd);
}
