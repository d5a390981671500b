using Brainrow.Engine.Ui;

namespace Brainrow.Game.Scene;

public static partial class Theme
{
    /// <summary>Text on white cards, from strong to faint.</summary>
    public static readonly Rgba CardSubtext = Rgba.Hex("#5C6399");
    // Every text at least 4.5:1 against white: the caption 5.4:1, the faintest 5.0:1.
    public static readonly Rgba CardCaption = Rgba.Hex("#60679C");
    public static readonly Rgba CardFaint = Rgba.Hex("#656C9E");
    public static readonly Rgba CardBody = Rgba.Hex("#3A4170");
    /// <summary>The track of a progress bar and the fill of a level not yet opened.</summary>
    public static readonly Rgba Track = Rgba.Hex("#E3E6F5");
    public static readonly Rgba Locked = Rgba.Hex("#6A70A8");
    public static readonly Rgba Glass = new(255, 255, 255, 28);
    public static readonly Rgba GlassLine = new(255, 255, 255, 70);
    /// <summary>Inks for text on white where the fill colour of the same name is too light (5.4:1 and 5.6:1).</summary>
    public static readonly Rgba AccentInk = Rgba.Hex("#8A5200");
    public static readonly Rgba DangerInk = Rgba.Hex("#C62828");
    public static readonly Rgba Purple = Rgba.Hex("#AB47BC");
    public static readonly Rgba PurpleDark = Rgba.Hex("#7B1FA2");

    /// <summary>The menus' sizes (canvas units) and the pictures of their buttons.</summary>
    public static class Menus
    {
        public const float Margin = 60;
        public const float CardRadius = 40;
        public const float HeaderHeight = 200;
        public const float BackButton = 96;
        public const float ContentWidth = 960;

        public const float GameButtonHeight = 150;
        public const float GameButtonCurrentHeight = 190;
        public const float GameListSpacing = 22;

        public const float LevelCell = 200;
        public const int LevelColumns = 4;
        public const float LevelGap = 36;
        /// <summary>A subcategory or game with this many levels or fewer shows them in three columns of larger tiles.</summary>
        public const int FewLevels = 6;
        public const float LevelCellLarge = 280;
        public const int LevelColumnsLarge = 3;
        public const float LevelGapLarge = 50;

        public const float CategoryButtonHeight = 170;
        public const float CategoryBadge = 116;
        /// <summary>The height of a category's heading over its group of subcategory cards.</summary>
        public const float CategoryHeading = 96;

        /// <summary>The game buttons' templates: the same card with a differently coloured number disc.</summary>
        public static readonly (string Name, Rgba Disc)[] GameTemplates =
        [
            ("blue", Rgba.Hex("#29B6F6")), ("purple", Rgba.Hex("#AB47BC")), ("green", Rgba.Hex("#43A047")),
        ];

        public static Sprite GameNormal(string template) => new($"game-{template}", Card, Rgba.Hex("#EEF0FA"), 44);

        public static readonly Sprite GameCurrent = new("game-current", Accent, AccentDark, 48, Rgba.White, 6);

        /// <summary>The level buttons' templates: tinted squares taking turns down the grid.</summary>
        public static readonly (string Name, Rgba Fill, Rgba Bottom)[] LevelTemplates =
        [
            ("blue", Rgba.Hex("#FFFFFF"), Rgba.Hex("#E6F4FD")), ("amber", Rgba.Hex("#FFFFFF"), Rgba.Hex("#FFF4DC")),
        ];

        /// <summary>The game selection screen's backdrops, one chosen by the player's current game.</summary>
        public static readonly (Rgba Top, Rgba Bottom)[] GameBackdrops =
        [
            (Rgba.Hex("#1E2A78"), Rgba.Hex("#3B1E78")),
            (Rgba.Hex("#123C7A"), Rgba.Hex("#1E2A78")),
            (Rgba.Hex("#2B1E78"), Rgba.Hex("#5A1E6E")),
        ];

        public static readonly Sprite LanguageCurrent = new("language-green", Success, Rgba.Hex("#2E7D32"), 36);
        public static readonly Sprite LanguageOther = new("language-blue", Secondary, SecondaryDark, 36);
    }
}
