using System.Runtime.InteropServices;

namespace Brainrow.Engine.Raylib;

/// <summary>GL calls raylib does not wrap, found in the system's GL library.</summary>
internal static unsafe class GlExports
{
    /// <summary>The function's address, or 0 when the GL library has none of that name.</summary>
    public static nint Find(string name)
    {
        if (OperatingSystem.IsWindows()) return Export("opengl32.dll", name);
        if (OperatingSystem.IsMacOS()) return Export("/System/Library/Frameworks/OpenGL.framework/OpenGL", name);
        // GLFW reaches GL through GLX's loader; asking it loads no other GL library.
        if (NativeLibrary.TryLoad("libGLX.so.0", out var glx) && NativeLibrary.TryGetExport(glx, "glXGetProcAddressARB", out var lookup))
        {
            var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
            nint export;
            fixed (byte* n = bytes) export = ((delegate* unmanaged<byte*, nint>)lookup)(n);
            if (export != 0) return export;
        }
        return Export("libGL.so.1", name);
    }

    private static nint Export(string library, string name) =>
        NativeLibrary.TryLoad(library, out var handle) && NativeLibrary.TryGetExport(handle, name, out var export) ? export : 0;
}
