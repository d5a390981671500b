using System.Runtime.InteropServices;
using Raylib_cs;

namespace Brainrow.Engine.Raylib;

/// <summary>Sends raylib's warnings and errors to the game's log and drops its chatty info lines.</summary>
internal static unsafe class RaylibLog
{
    private static bool installed;

    /// <summary>While set, raylib's messages go here instead of the log (for callers that act on them).</summary>
    [ThreadStatic]
    private static List<string>? captured;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib_cs.Raylib.SetTraceLogCallback(&OnTrace);
    }

    /// <summary>Runs an action with raylib's log silenced, for calls whose failure the caller reports itself.</summary>
    public static void Quiet(Action action)
    {
        Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.None);
        try
        {
            action();
        }
        finally
        {
            Raylib_cs.Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        }
    }

    /// <summary>Runs an action and returns raylib's messages from it instead of logging them.</summary>
    public static List<string> Capture(Action action)
    {
        var outer = captured;
        captured = new List<string>();
        try
        {
            action();
            return captured;
        }
        finally
        {
            captured = outer;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(System.Runtime.CompilerServices.CallConvCdecl)])]
    private static void OnTrace(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var message = Logging.GetLogMessage((nint)text, (nint)args);
            if (captured is { } list)
            {
                list.Add(message);
                return;
            }
            if (level >= (int)TraceLogLevel.Error) Log.Error("raylib: " + message);
            else Log.Info("raylib: " + message);
        }
        catch (Exception)
        {
            // An exception must never unwind into native code; a lost log line is the lesser harm.
        }
    }
}
