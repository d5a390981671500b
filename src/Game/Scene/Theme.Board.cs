using Brainrow.Engine.Ui;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Scene;

public static partial class Theme
{
    /// <summary>The board's sizes (canvas units) and the six cell looks.</summary>
    public static class Board
    {
        public const float Margin = 30;
        /// <summary>Taller than the menus' bar: a long subcategory name takes two lines over the level.</summary>
        public const float BarHeight = 152;
        public const float CardTop = 170;
        public const float CardHeight = 330;
        public const float QuestionSize = 50;
        public const float QuestionMinSize = Smallest;
        public const float NavButton = 84;

        public const float ListTop = 520;
        public const float ListBottomGap = 40;
        public const float RowHeight = 100;
        public const float RowSpacing = 14;
        public const float RowRadius = 26;
        public const float RowNumberWidth = 64;
        public const float RowRightPad = 16;
        public const float CellGap = 8;
        public const float CellMaxWidth = 84;
        public const float CellHeight = 82;
        public const float CellRadius = 16;
        public const float CellLetterShare = 0.66f;

        public const float PowerBarHeight = 124;
        public const float PowerBarGap = 18;
        public const float PowerLabelInset = 22;
        public const float PowerChipInset = 18;
        public const float PowerChipWidth = 84;
        public const float PowerLabelGap = 2;
        /// <summary>How far the price chip reaches down into its button from the top edge it hangs on.</summary>
        public const float PowerChipDrop = 24;
        public const float PowerChipHeight = 54;

        public const float KeyboardHeight = 480;
        public const float KeyWidth = 96;
        public const float KeyHeight = 128;
        public const float KeyGap = 8;
        /// <summary>The least room left at each side of the keyboard's longest row.</summary>
        public const float KeyboardSidePad = 12;
        public const float KeyRowGap = 18;
        public const float KeyTopPad = 28;
        public const float KeyLabel = 48;
        public const float CommandKeyWidth = 184;
        /// <summary>The letters beside the command keys give a little width, so "cancella" fits at the smallest size.</summary>
        public const float CommandRowKeyWidth = 90;
        public const float CommandLabel = Smallest;
        public const float PopWidth = 124;
        public const float PopHeight = 150;

        public static readonly Rgba RowTrack = new(255, 255, 255, 22);
        public static readonly Rgba RowCurrent = new(255, 255, 255, 52);
        public static readonly Rgba RowNumber = Rgba.Hex("#C5CAE9");
        public static readonly Rgba KeyboardPanel = Rgba.Hex("#151D5C");
        public static readonly Rgba Key = Rgba.Hex("#FFFFFF");
        public static readonly Rgba KeyBottom = Rgba.Hex("#E4E7F6");
        public static readonly Rgba CommandKey = Rgba.Hex("#5C6BC0");
        public static readonly Rgba Caret = Rgba.Hex("#E08E00");
        public static readonly Rgba DarkLetter = Rgba.Hex("#1F2340");
        public static readonly Rgba[] Sparkle = [Rgba.Hex("#FFD54F"), Rgba.Hex("#FFB300"), Rgba.Hex("#FFF59D"), Rgba.Hex("#81D4FA")];

        /// <summary>The letter's colour for each look, indexed by <see cref="BoxType"/>.</summary>
        public static readonly Rgba[] LetterColors =
        [
            DarkLetter, DarkLetter, Rgba.White, Rgba.White, DarkLetter, Rgba.White,
        ];

        /// <summary>The six looks differ by fill, border weight and a mark, so they read without colour too.</summary>
        public static List<CellData> CellLooks() =>
        [
            new(BoxType.Default, new Sprite("cell-default", Rgba.White, Rgba.Hex("#F1F3FB"), CellRadius, Rgba.Hex("#B8BEDF"), 2)),
            new(BoxType.Selected, new Sprite("cell-selected", Rgba.Hex("#E1F5FE"), Rgba.Hex("#C7EAFB"), CellRadius, Rgba.Hex("#29B6F6"), 4)),
            new(BoxType.Answered, new Sprite("cell-answered", Rgba.Hex("#4CAF50"), Rgba.Hex("#388E3C"), CellRadius, Rgba.Hex("#1B5E20"), 4, "✓", Rgba.White)),
            new(BoxType.Wrong, new Sprite("cell-wrong", Rgba.Hex("#EF5350"), Rgba.Hex("#D32F2F"), CellRadius, Rgba.Hex("#8E1B1B"), 4, "✗", Rgba.White)),
            new(BoxType.Highlight, new Sprite("cell-highlight", Rgba.Hex("#FFF3D6"), Rgba.Hex("#FFE6A8"), CellRadius, Rgba.Hex("#FFB300"), 7)),
            new(BoxType.Corrected, new Sprite("cell-corrected", Rgba.Hex("#9CCC65"), Rgba.Hex("#7CB342"), CellRadius, Rgba.Hex("#F4FF81"), 3, Glow: Rgba.Hex("#EEFF41"))),
        ];
    }
}
