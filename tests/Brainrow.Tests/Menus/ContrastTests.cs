using Brainrow.Engine;
using Brainrow.Engine.Ui;

namespace Brainrow.Tests.Menus;

/// <summary>
/// Every label of the menus, dialogues and ads as built, against the nearest opaque fill it is drawn
/// on (its own object's or an ancestor's): at least 4.5:1, the least a text needs to be read.
/// </summary>
public sealed class ContrastTests
{
    private static double Luminance(Rgba c)
    {
        static double Channel(byte v)
        {
            double s = v / 255.0;
            return s <= 0.03928 ? s / 12.92 : Math.Pow((s + 0.055) / 1.055, 2.4);
        }
        return 0.2126 * Channel(c.R) + 0.7152 * Channel(c.G) + 0.0722 * Channel(c.B);
    }

    private static double Ratio(Rgba a, Rgba b)
    {
        double la = Luminance(a), lb = Luminance(b);
        return (Math.Max(la, lb) + 0.05) / (Math.Min(la, lb) + 0.05);
    }

    /// <summary>The top and bottom colours of the nearest opaque picture under the label, or none.</summary>
    private static (Rgba Top, Rgba Bottom)? Behind(GameObject label)
    {
        for (var o = label; o is not null; o = o.Parent)
        {
            if (o.GetComponent<Image>() is not { } image) continue;
            var (top, bottom) = image.sprite is { } s ? (s.Fill.Multiply(image.color), (s.FillBottom ?? s.Fill).Multiply(image.color)) : (image.color, image.gradientBottom ?? image.color);
            if (top.A == 255 && bottom.A == 255) return (top, bottom);
        }
        return null;
    }

    [Theory]
    [InlineData("English")]
    [InlineData("German")]
    public void Every_label_stands_out_at_least_four_and_a_half_to_one_from_what_it_is_drawn_on(string language)
    {
        using var game = MenuGame.Start(language);
        var faults = new List<string>();
        foreach (var root in game.Ui.Scene.Roots)
        {
            foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            {
                // The word mark is a logo, which needs no contrast.
                if (text.gameObject.Path.Contains("/Logo/", StringComparison.Ordinal)) continue;
                if (string.IsNullOrWhiteSpace(text.text) || text.color.A < 255 || Behind(text.gameObject) is not { } behind) continue;
                double worst = Math.Min(Ratio(text.color, behind.Top), Ratio(text.color, behind.Bottom));
                if (worst < 4.5) faults.Add($"{text.gameObject.Path} \"{text.text}\": {worst:0.00}:1");
            }
        }
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }
}
