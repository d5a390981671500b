using System.Runtime.InteropServices;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system. A bake frees its file, glyph images and atlas
/// image once the texture is made, but the textures made after them hold the heap's top, so glibc
/// keeps the freed pages (megabytes of them after the sizes baked ahead) until asked.
/// </summary>
internal static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> trim = Find();

    public static void Trim()
    {
        if (trim != null) _ = trim(0);
    }

    // glibc only: musl and the other systems' allocators have no such call.
    private static delegate* unmanaged<nuint, int> Find() =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, "malloc_trim", out var export)
            ? (delegate* unmanaged<nuint, int>)export
            : null;
}
