using System.Buffers.Binary;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// The few tables of a TrueType/OpenType file the layout needs (cmap, hhea, hmtx), each read on
/// its own: the whole file, most of it outlines, need not sit in memory for the sake of them.
/// </summary>
internal sealed class FontTables
{
    /// <summary>Far above any of these tables in a real face; a larger length is a damaged file.</summary>
    private const int MaxTableBytes = 4 * 1024 * 1024;

    private FontTables(byte[] cmap, byte[] hhea, byte[] hmtx)
    {
        Cmap = cmap;
        Hhea = hhea;
        Hmtx = hmtx;
    }

    public byte[] Cmap { get; }
    public byte[] Hhea { get; }
    public byte[] Hmtx { get; }

    /// <summary>The tables of the file's first face, or null when the file lacks one or cannot be read.</summary>
    public static FontTables? Read(string path)
    {
        try
        {
            using var file = File.OpenHandle(path);
            long length = RandomAccess.GetLength(file);
            var head = ReadAt(file, 0, 16, length);
            if (head is null) return null;
            long font = 0;
            // 'ttcf': a collection, the first face is the one stb loads.
            if (U32(head, 0) == 0x74746366) font = U32(head, 12);
            var offsets = ReadAt(file, font, 12, length);
            if (offsets is null) return null;
            int count = U16(offsets, 4);
            var records = ReadAt(file, font + 12, count * 16, length);
            if (records is null) return null;
            byte[]? cmap = null, hhea = null, hmtx = null;
            for (int i = 0; i < count; i++)
            {
                int rec = i * 16;
                uint tag = U32(records, rec);
                if (tag is not (Cmap_ or Hhea_ or Hmtx_)) continue;
                uint at = U32(records, rec + 8), size = U32(records, rec + 12);
                if (size > MaxTableBytes) return null;
                var table = ReadAt(file, at, (int)size, length);
                if (tag == Cmap_) cmap = table;
                else if (tag == Hhea_) hhea = table;
                else hmtx = table;
            }
            return cmap is null || hhea is null || hmtx is null ? null : new FontTables(cmap, hhea, hmtx);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    private const uint Cmap_ = 0x636D6170, Hhea_ = 0x68686561, Hmtx_ = 0x686D7478;

    /// <summary>Exactly that many bytes from the offset, or null when the file ends before them.</summary>
    private static byte[]? ReadAt(Microsoft.Win32.SafeHandles.SafeFileHandle file, long offset, int count, long length)
    {
        if (count < 0 || offset < 0 || offset + count > length) return null;
        var bytes = new byte[count];
        int done = 0;
        while (done < count)
        {
            int n = RandomAccess.Read(file, bytes.AsSpan(done), offset + done);
            if (n <= 0) return null;
            done += n;
        }
        return bytes;
    }

    internal static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    internal static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    internal static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    /// <summary>Codepoint → glyph index (0: none), or null when the cmap has no usable subtable.</summary>
    public Func<int, int>? GlyphLookup()
    {
        var d = Cmap;
        int best = -1, bestRank = 0;
        int subtables = U16(d, 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int at = (int)U32(d, rec + 4);
            int format = U16(d, at);
            int rank = (platform, encoding, format) switch
            {
                (3, 10, 12) or (0, 4, 12) or (0, 6, 12) => 3,
                (3, 1, 4) or (0, _, 4) => 2,
                _ => 0,
            };
            if (rank > bestRank)
            {
                best = at;
                bestRank = rank;
            }
        }
        if (best < 0) return null;
        return U16(d, best) == 12 ? Format12(d, best) : Format4(d, best);
    }

    private static Func<int, int> Format4(byte[] d, int at)
    {
        int segments = U16(d, at + 6) / 2;
        int ends = at + 14, starts = ends + segments * 2 + 2, deltas = starts + segments * 2, ranges = deltas + segments * 2;
        return c =>
        {
            if (c > 0xFFFF) return 0;
            for (int i = 0; i < segments; i++)
            {
                int end = U16(d, ends + i * 2);
                if (c > end) continue;
                int start = U16(d, starts + i * 2);
                if (c < start) return 0;
                int delta = U16(d, deltas + i * 2);
                int rangeAt = ranges + i * 2;
                int offset = U16(d, rangeAt);
                if (offset == 0) return (c + delta) & 0xFFFF;
                int glyph = U16(d, rangeAt + offset + 2 * (c - start));
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        };
    }

    private static Func<int, int> Format12(byte[] d, int at)
    {
        long groups = U32(d, at + 12);
        return c =>
        {
            for (long i = 0; i < groups; i++)
            {
                int rec = at + 16 + (int)i * 12;
                uint start = U32(d, rec), end = U32(d, rec + 4);
                if (c >= start && c <= end) return (int)(U32(d, rec + 8) + (c - start));
            }
            return 0;
        };
    }
}
