using System.Buffers.Binary;

namespace Brainrow.Engine.Raylib;

/// <summary>
/// Which codepoints a TrueType/OpenType file maps to a glyph, read from its cmap table.
/// raylib would otherwise bake the "missing glyph" box for them instead of falling back to '?'.
/// </summary>
internal static class FontCoverage
{
    /// <summary>The wanted codepoints the font has; all of them when the table cannot be read.</summary>
    public static int[] Filter(string path, IReadOnlyList<int> wanted)
    {
        try
        {
            return Filter(File.ReadAllBytes(path), wanted);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return wanted.ToArray();
        }
    }

    public static int[] Filter(byte[] data, IReadOnlyList<int> wanted)
    {
        try
        {
            var lookup = GlyphLookup(data);
            return lookup is null ? wanted.ToArray() : wanted.Where(c => lookup(c) != 0).ToArray();
        }
        catch (Exception e) when (e is ArgumentOutOfRangeException or IndexOutOfRangeException)
        {
            return wanted.ToArray();
        }
    }

    internal static ushort U16(byte[] d, int at) => BinaryPrimitives.ReadUInt16BigEndian(d.AsSpan(at, 2));

    internal static short S16(byte[] d, int at) => BinaryPrimitives.ReadInt16BigEndian(d.AsSpan(at, 2));

    internal static uint U32(byte[] d, int at) => BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(at, 4));

    /// <summary>The offset of a table of the first face ("cmap", "hhea", …), or -1.</summary>
    internal static int Table(byte[] d, string tag)
    {
        int font = 0;
        if (U32(d, 0) == 0x74746366) font = (int)U32(d, 12); // 'ttcf': a collection, the first face is the one stb loads
        uint want = BinaryPrimitives.ReadUInt32BigEndian(System.Text.Encoding.ASCII.GetBytes(tag));
        int tables = U16(d, font + 4);
        for (int i = 0; i < tables; i++)
        {
            int rec = font + 12 + i * 16;
            if (U32(d, rec) == want) return (int)U32(d, rec + 8);
        }
        return -1;
    }

    /// <summary>Codepoint → glyph index (0: none), or null when the file has no usable cmap.</summary>
    internal static Func<int, int>? GlyphLookup(byte[] d)
    {
        int cmap = Table(d, "cmap");
        if (cmap < 0) return null;

        int best = -1, bestRank = 0;
        int subtables = U16(d, cmap + 2);
        for (int i = 0; i < subtables; i++)
        {
            int rec = cmap + 4 + i * 8;
            int platform = U16(d, rec), encoding = U16(d, rec + 2);
            int at = cmap + (int)U32(d, rec + 4);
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
