using Brainrow.Engine.Ui;

namespace Brainrow.Game.Scene;

/// <summary>The game's look in one place: colours, type sizes and the drawn sprites.</summary>
public static partial class Theme
{
    public static readonly Rgba BackdropTop = Rgba.Hex("#1E2A78");
    public static readonly Rgba BackdropBottom = Rgba.Hex("#3B1E78");
    public static readonly Rgba Card = Rgba.Hex("#FFFFFF");
    public static readonly Rgba CardText = Rgba.Hex("#1F2340");
    public static readonly Rgba Accent = Rgba.Hex("#FFB300");
    public static readonly Rgba AccentDark = Rgba.Hex("#E08E00");
    // The proposal's lighter blue, green and red left white labels at 2.3, 3.3 and 4.2 to 1: these
    // deeper shades give every white label on them at least 4.5:1.
    public static readonly Rgba Secondary = Rgba.Hex("#0277BD");
    public static readonly Rgba SecondaryDark = Rgba.Hex("#01579B");
    public static readonly Rgba Success = Rgba.Hex("#2E7D32");
    public static readonly Rgba SuccessDark = Rgba.Hex("#1B5E20");
    public static readonly Rgba Danger = Rgba.Hex("#D32F2F");
    public static readonly Rgba Muted = Rgba.Hex("#C5CAE9");
    public static readonly Rgba Bar = Rgba.Hex("#151D5C");
    public static readonly Rgba BarLine = Rgba.Hex("#2D3A9A");
    public static readonly Rgba Dim = new(8, 10, 40, 190);

    // Raised from 72/56/40/30 so the smallest of them is 14 px at the smallest window.
    public const float Title = 76;
    public const float Heading = 60;
    public const float Body = 46;
    public const float Small = 42;
    /// <summary>No text is drawn smaller: 14 px where the smallest window shows the 1080-wide canvas at a third.</summary>
    public const float Smallest = 42;
    /// <summary>The floor of a subcategory card's name, which may be one long unbroken word.</summary>
    public const float Squeezed = 28;

    public const float BannerBand = 135;
    public const float TopBarHeight = 130;
    public const float FooterHeight = 170;

    /// <summary>The logo tiles' colours, one per letter of the word mark.</summary>
    public static readonly Rgba[] LogoTiles =
    [
        Rgba.Hex("#FFB300"), Rgba.Hex("#29B6F6"), Rgba.Hex("#43A047"), Rgba.Hex("#E53935"),
        Rgba.Hex("#AB47BC"), Rgba.Hex("#FFB300"), Rgba.Hex("#29B6F6"), Rgba.Hex("#43A047"),
    ];
}
