/*
 * Finds the font files and reads their advances inside the Lazy from FontSet.Begin; FontSet.Load
 * later builds the faces from the result.
 */
namespace Brainrow.Engine.Raylib;

/// <summary>The CPU half of loading the fonts: the files, and the tables read from them.</summary>
internal sealed record FontFiles(string? RegularPath, FontMetrics? Regular, string? BoldPath, FontMetrics? Bold)
{
    public static FontFiles Read()
    {
        var regularPath = SystemFont.Find();
        var regular = ReadMetrics(regularPath);
        var boldPath = SystemFont.FindBold();
        // With null here FontSet.Load uses the regular face for bold too; without regular metrics
        // it never looks at bold.
        var bold = boldPath is null || boldPath == regularPath || regular is null ? null : ReadMetrics(boldPath);
        return new FontFiles(regularPath, regular, boldPath, bold);
    }

    private static FontMetrics? ReadMetrics(string? path)
    {
        if (path is null || FontTables.Read(path) is not { } tables) return null;
        return FontMetrics.Read(tables, FontFace.ReferenceSize, FontSet.Codepoints);
    }
}
