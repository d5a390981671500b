using System.Runtime.InteropServices;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// Gives the C heap's free pages back to the system. A bake frees its file, glyph images and atlas
/// image once the texture is made, but the textures made after them hold the heap's top, so glibc
/// keeps the freed pages (megabytes of them after the sizes baked ahead) until asked.
/// </summary>
public static unsafe class NativeHeap
{
    private static readonly delegate* unmanaged<nuint, int> trim = (delegate* unmanaged<nuint, int>)Find("malloc_trim");
    private const int ArenaMax = -8; // M_ARENA_MAX

    internal static void Trim()
    {
        if (trim != null) _ = trim(0);
    }

    /// <summary>
    /// One C heap for every thread. glibc gives each thread that allocates alongside another a heap
    /// of its own (the GL driver's, the bank's and the font bakes' threads), each keeping its own
    /// partly used pages: a megabyte of the start's peak for allocations that never contend much.
    /// Called before the threads start.
    /// </summary>
    public static void OneArena()
    {
        var mallopt = (delegate* unmanaged<int, int, int>)Find("mallopt");
        if (mallopt != null) _ = mallopt(ArenaMax, 1);
    }

    // glibc only: musl and the other systems' allocators have no such calls.
    private static void* Find(string name) =>
        OperatingSystem.IsLinux() && NativeLibrary.TryLoad("libc.so.6", out var libc) && NativeLibrary.TryGetExport(libc, name, out var export)
            ? (void*)export
            : null;
}
