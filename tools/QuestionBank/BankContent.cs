namespace Brainrow.QuestionBank;

/// <summary>Everything read from the content folder, before validation.</summary>
public sealed record BankContent(IReadOnlyList<GameFile> Games, IReadOnlyList<CategoryFile> Categories, IReadOnlyList<AllowedGiveAway>? Allowed = null);

/// <summary>A question line: the text before and after " | ".</summary>
public sealed record SourceQuestion(int Line, string Question, string Answer);

/// <summary>A <c>level N</c> block; <see cref="Number"/> is null when N was not an integer.</summary>
public sealed class LevelBlock(int line, int? number)
{
    public int Line { get; } = line;
    public int? Number { get; } = number;
    public List<SourceQuestion> Questions { get; } = [];
}

/// <summary>A <c>subcat:</c> block of a category file.</summary>
public sealed class SubcatBlock(int line, string name)
{
    public int Line { get; } = line;
    public string Name { get; } = name;
    public List<LevelBlock> Levels { get; } = [];
}

/// <summary>A numbered game's file.</summary>
public sealed class GameFile(string file)
{
    public string File { get; } = file;
    /// <summary>Line of the <c>game:</c> header, 0 when there is none.</summary>
    public int NumberLine { get; set; }
    public int? Number { get; set; }
    public int SkillLine { get; set; }
    public string? Skill { get; set; }
    public int LeagueLine { get; set; }
    public string? League { get; set; }
    public List<LevelBlock> Levels { get; } = [];
}

/// <summary>A quiz category's file.</summary>
public sealed class CategoryFile(string file)
{
    public string File { get; } = file;
    /// <summary>Line of the <c>category:</c> header, 0 when there is none.</summary>
    public int NameLine { get; set; }
    public string? Name { get; set; }
    public List<SubcatBlock> Subcats { get; } = [];
}
