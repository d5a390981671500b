using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Controllers;
using Brainrow.Game.Localization;
using Brainrow.Game.Tools;
using Brainrow.Game.Utils;
using static Brainrow.Game.Scene.UiFactory;
using B = Brainrow.Game.Scene.Theme.Board;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The board's controls: the three power-ups with their price, and the keyboard.</summary>
public static partial class BoardView
{
    private static void BuildPowerUps(GameObject board, GameplayController controller)
    {
        var bar = Node(board, "PowerUps");
        bar.Rect.BottomBand(B.KeyboardHeight + B.PowerBarGap, B.PowerBarHeight, B.Margin, B.Margin);
        (string Name, string Glyph, string Caption, int Cost, Rgba Fill, Rgba Bottom, Action Press)[] items =
        [
            ("Powerup1Button", "✎", "board.power1", GameplayController.Powerup1Cost, Theme.Secondary, Theme.SecondaryDark, controller.Powerup1),
            ("Powerup2Button", "★", "board.power2", GameplayController.Powerup2Cost, Rgba.Hex("#AB47BC"), Rgba.Hex("#7B1FA2"), controller.Powerup2),
            ("Powerup3Button", "✔", "board.power3", GameplayController.Powerup3Cost, Theme.Success, Rgba.Hex("#2E7D32"), controller.Powerup3),
        ];
        float gap = 20;
        float width = (UiSystem.ReferenceWidth - 2 * B.Margin - 2 * gap) / items.Length;
        // The three captions read as one row: one size for all, the tightest one's.
        var sizes = bar.AddComponent<TextSizeGroup>();
        sizes.size = Theme.Small + 2;
        for (int i = 0; i < items.Length; i++)
        {
            var item = items[i];
            var button = Keys(PillButton(bar, item.Name, "", item.Fill, Rgba.White, item.Press, Theme.Body, item.Bottom), [(char)('1' + i)], PowerPad[i]);
            button.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(i * (width + gap), 0), V(width, B.PowerBarHeight));
            var label = button.GetComponentInChildren<Text>(includeInactive: true)!;
            Localize(label, item.Caption, item.Glyph + " ");
            label.fontSize = sizes.size;
            label.minFontSize = Theme.Smallest;
            // Two short lines read better than one shrunk line ("10" over "Buchstaben").
            label.wrap = true;
            label.alignment = TextAnchor.MiddleLeft;
            // The price chip hangs on the button's top edge, so the caption has the width under it.
            label.rectTransform.Stretch(B.PowerLabelInset, B.PowerChipDrop + B.PowerLabelGap, B.PowerLabelInset, 4);
            sizes.labels.Add(label);
            PriceChip(button.gameObject, item.Cost);
        }
        sizes.Apply();
    }

    private static void PriceChip(GameObject button, int cost)
    {
        var chip = Node(button, "Price");
        // Solid, as half of it sits over the backdrop above the button.
        var tag = Card(chip, Theme.Bar, 27, 4);
        tag.outline = Theme.GlassLine;
        tag.raycastTarget = false;
        chip.Rect.Place(new Vector2(1, 0), new Vector2(1, 1), V(-B.PowerChipInset, B.PowerChipDrop), V(B.PowerChipWidth, B.PowerChipHeight));
        var coin = Node(chip, "Coin");
        var disc = Card(coin, Theme.Accent, 16, 0);
        disc.outline = Theme.AccentDark;
        disc.raycastTarget = false;
        coin.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(8, 0), V(32, 32));
        var amount = Label(chip, "Cost", cost.ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Small, Rgba.White, bold: true);
        amount.rectTransform.Stretch(42, 0, 6, 0);
    }

    // The controller's power-up buttons, in the bar's order.
    private static readonly KeyCode[] PowerPad = [KeyCode.PadX, KeyCode.PadY, KeyCode.PadRightTrigger];

    private static void BuildKeyboard(GameObject board, GameplayController controller)
    {
        var panel = Node(board, "Keyboard");
        panel.AddComponent<DefaultFocus>();
        var bg = Card(panel, B.KeyboardPanel, 44, 0);
        bg.gradientBottom = Theme.Bar;
        panel.Rect.BottomBand(-40, B.KeyboardHeight + 40);
        controller.layKeys = rows => LayKeys(panel, controller, rows);
        controller.LayKeys(KeyboardLayouts.Rows(AnswerLetters.English));
    }

    /// <summary>Puts the keys of <paramref name="rows"/> on the keyboard in place of those it had.</summary>
    private static void LayKeys(GameObject panel, GameplayController controller, IReadOnlyList<string> rows)
    {
        // At once, so the new keys are found by their names within this frame.
        foreach (var child in panel.Children.ToArray()) Objects.DestroyImmediate(child);
        controller.keys.Clear();
        // One width for every letter key, the longest row's (eleven keys in Danish and Norwegian).
        int widest = rows.Max(r => r.Length);
        float letterWidth = Math.Min(B.KeyWidth, (UiSystem.ReferenceWidth - 2 * B.KeyboardSidePad - (widest - 1) * B.KeyGap) / widest);
        for (int r = 0; r < rows.Count; r++)
        {
            var letters = rows[r];
            bool commands = r == rows.Count - 1;
            float keyWidth = commands ? Math.Min(B.CommandRowKeyWidth, letterWidth) : letterWidth;
            float width = letters.Length * keyWidth + (letters.Length - 1) * B.KeyGap;
            if (commands) width += 2 * (B.CommandKeyWidth + B.KeyGap);
            float x = (UiSystem.ReferenceWidth - width) / 2;
            float y = B.KeyTopPad + r * (B.KeyHeight + B.KeyRowGap);
            if (commands) x += Key(panel, controller, "clear", x, y, B.CommandKeyWidth) + B.KeyGap;
            foreach (char c in letters) x += Key(panel, controller, c.ToString(), x, y, keyWidth) + B.KeyGap;
            if (commands) Key(panel, controller, "delete", x, y, B.CommandKeyWidth);
        }
    }

    /// <summary>One key: its label is what it types, the pop-up shows it enlarged while held. Returns its width.</summary>
    private static float Key(GameObject panel, GameplayController controller, string label, float x, float y, float width)
    {
        bool command = label.Length > 1;
        var o = Node(panel, command ? $"Key_{label}" : $"Key{label}");
        o.Rect.Place(Vector2.Zero, Vector2.Zero, V(x, y), V(width, B.KeyHeight));
        var img = Card(o, command ? B.CommandKey : B.Key, 18, 6);
        img.gradientBottom = command ? B.CommandKey.Lerp(Rgba.Black, 0.2f) : B.KeyBottom;
        var text = Label(o, "Label", label, command ? B.CommandLabel : B.KeyLabel, command ? Rgba.White : Theme.CardText, bold: true);
        text.rectTransform.Stretch();
        var pressed = text;
        if (command)
        {
            // The player reads the command in their language; the key still hands the controller its word.
            LocalizedText.Show(text, "board.key_" + label);
            pressed = Label(o, "Command", label, B.CommandLabel, Rgba.White);
            pressed.gameObject.SetActive(false);
        }
        var button = o.AddComponent<Button>();
        button.onClick.AddPersistentListener(() => controller.RegisterKeyPress(pressed));
        controller.keys[label] = button;

        var pop = o.AddComponent<KeyPopEffect>();
        if (!command)
        {
            var bubble = Node(o, "Pop", active: false);
            var face = Card(bubble, Rgba.White, 22, 10);
            face.outline = Theme.Accent;
            face.outlineWidth = 4;
            face.raycastTarget = false;
            bubble.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 1), V(0, -10), V(B.PopWidth, B.PopHeight));
            Label(bubble, "Letter", label, B.KeyLabel * 1.7f, Theme.CardText, bold: true).rectTransform.Stretch();
            pop.keyPopObj = bubble;
        }
        return width;
    }
}
