using System.Runtime.InteropServices;

namespace Brainrow.App;

/// <summary>
/// The Windows package is a window program without a console of its own; started from a command
/// prompt (--version, --help, scripts) it writes to that prompt's console instead.
/// </summary>
internal static partial class WindowsConsole
{
    private const int ParentProcess = -1;

    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        try
        {
            _ = AttachConsole(ParentProcess);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // No console to reach: output goes nowhere, as for any window program.
        }
    }

    [LibraryImport("kernel32.dll")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(int processId);
}
