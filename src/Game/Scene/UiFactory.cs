using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;

namespace Brainrow.Game.Scene;

/// <summary>Small builders for the scene's interface objects, so the layout code reads as a description.</summary>
public static class UiFactory
{
    public static GameObject Node(GameObject parent, string name, bool active = true) => new(name, parent, active);

    public static GameObject Fill(GameObject parent, string name, Rgba color, Rgba? bottom = null, bool active = true)
    {
        var o = new GameObject(name, parent, active);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.gradientBottom = bottom;
        return o;
    }

    public static Image Card(GameObject o, Rgba color, float radius, float shadow = 10)
    {
        var img = o.GetOrAddComponent<Image>();
        img.color = color;
        img.cornerRadius = radius;
        img.shadow = shadow;
        return img;
    }

    public static Text Label(GameObject parent, string name, string text, float size, Rgba color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var o = new GameObject(name, parent);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.minFontSize = Theme.Smallest;
        t.color = color;
        t.bold = bold;
        t.alignment = align;
        return t;
    }

    /// <summary>A label that shows a table text in the stored language and follows every language change.</summary>
    public static Text LocalLabel(GameObject parent, string name, string key, float size, Rgba color, bool bold = false, TextAnchor align = TextAnchor.MiddleCenter, string prefix = "", Func<object[]>? args = null, Func<long>? count = null)
    {
        var t = Label(parent, name, "", size, color, bold, align);
        Localize(t, key, prefix, args, count);
        return t;
    }

    /// <summary>Binds a label to a table key; the label is filled at once.</summary>
    public static LocalizedText Localize(Text label, string key, string prefix = "", Func<object[]>? args = null, Func<long>? count = null)
    {
        var l = label.gameObject.GetOrAddComponent<LocalizedText>();
        l.key = key;
        l.prefix = prefix;
        l.args = args;
        l.count = count;
        l.Refresh();
        return l;
    }

    /// <summary>A pill button whose label is a table text.</summary>
    public static Button LocalPill(GameObject parent, string name, string key, Rgba fill, Rgba text, Action onPress, float size = Theme.Body, Rgba? fillBottom = null, string prefix = "")
    {
        var b = PillButton(parent, name, "", fill, text, onPress, size, fillBottom);
        Localize(b.gameObject.Find("Label")!.GetComponent<Text>()!, key, prefix);
        return b;
    }

    /// <summary>A rounded button with a label; the press handler is bound as the scene's listener.</summary>
    public static Button PillButton(GameObject parent, string name, string label, Rgba fill, Rgba text, Action onPress, float size = Theme.Body, Rgba? fillBottom = null)
    {
        var o = new GameObject(name, parent);
        var img = o.AddComponent<Image>();
        img.color = fill;
        img.gradientBottom = fillBottom;
        img.cornerRadius = 48;
        img.shadow = 8;
        var b = o.AddComponent<Button>();
        b.onClick.AddPersistentListener(onPress);
        var t = Label(o, "Label", label, size, text, bold: true);
        t.rectTransform.Stretch(24, 0, 24, 0);
        return b;
    }

    /// <summary>Keys, typed characters and controller buttons that press the button as a click does.</summary>
    public static Button Keys(Button button, char[]? chars = null, params KeyCode[] keys)
    {
        var s = button.gameObject.AddComponent<Shortcut>();
        s.chars = chars ?? [];
        s.keys = keys;
        return button;
    }

    /// <summary>A round icon button: a glyph in a coloured circle.</summary>
    public static Button IconButton(GameObject parent, string name, string glyph, Rgba fill, Action onPress, float diameter = 96)
    {
        var b = RoundButton(parent, name, fill, onPress, diameter);
        var o = b.gameObject;
        var t = Label(o, "Icon", glyph, diameter * 0.5f, Rgba.White, bold: true);
        t.rectTransform.Stretch();
        o.Rect.sizeDelta = new Vector2(diameter, diameter);
        return b;
    }

    /// <summary>A round icon button with an icon drawn by our code in the circle.</summary>
    public static Button IconButton(GameObject parent, string name, Game.UI.IconKind kind, Rgba fill, Action onPress, float diameter = 96)
    {
        var b = RoundButton(parent, name, fill, onPress, diameter);
        var o = b.gameObject;
        float inset = diameter * 0.22f;
        DrawnIcon(o, "Icon", kind, Rgba.White, fill).rectTransform.Stretch(inset, inset, inset, inset);
        o.Rect.sizeDelta = new Vector2(diameter, diameter);
        return b;
    }

    /// <summary>The circle of a round icon button, pressable, before its icon goes in.</summary>
    private static Button RoundButton(GameObject parent, string name, Rgba fill, Action onPress, float diameter)
    {
        var o = new GameObject(name, parent);
        var img = o.AddComponent<Image>();
        img.color = fill;
        img.cornerRadius = diameter / 2;
        var b = o.AddComponent<Button>();
        b.onClick.AddPersistentListener(onPress);
        return b;
    }

    /// <summary>An icon drawn by our code, filling its object's square.</summary>
    public static Game.UI.Icon DrawnIcon(GameObject parent, string name, Game.UI.IconKind kind, Rgba color, Rgba detail)
    {
        var o = new GameObject(name, parent);
        var icon = o.AddComponent<Game.UI.Icon>();
        icon.kind = kind;
        icon.color = color;
        icon.detail = detail;
        return icon;
    }

    /// <summary>A coin drawn by our code, filling its object's square.</summary>
    public static Game.UI.Icon Coin(GameObject parent, string name = "CoinIcon") =>
        DrawnIcon(parent, name, Game.UI.IconKind.Coin, Theme.Accent, Theme.AccentDark);

    /// <summary>The coin balance at the right of a top bar, with the store's "+" beside it; returns the balance label.</summary>
    public static Text CoinPill(GameObject bar, Action onStore, float width = 260)
    {
        var pill = Node(bar, "Coins");
        Card(pill, Theme.BarLine, 40, 0);
        pill.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-140, 0), V(width, 84));
        Coin(pill).rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(14, 0), V(60, 60));
        var coinText = Label(pill, "CoinText", "0", Theme.Body + 4, Rgba.White, bold: true, TextAnchor.MiddleLeft);
        coinText.rectTransform.Stretch(90, 0, 20, 0);
        var store = IconButton(bar, "StoreButton", "+", Theme.Success, onStore, 84);
        store.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-30, 0), V(84, 84));
        return coinText;
    }

    /// <summary>The word mark: one coloured tile per letter.</summary>
    public static void LogoTiles(GameObject parent, string word, float tile)
    {
        float gap = tile * 0.1f;
        float total = word.Length * tile + (word.Length - 1) * gap;
        for (int i = 0; i < word.Length; i++)
        {
            var t = Node(parent, $"Tile{i}");
            var img = Card(t, Theme.LogoTiles[i % Theme.LogoTiles.Length], tile * 0.22f, 8);
            img.outline = new Rgba(255, 255, 255, 120);
            t.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(-total / 2 + tile / 2 + i * (tile + gap), 0), V(tile, tile));
            Label(t, "Letter", word[i].ToString(), tile * 0.62f, Rgba.White, bold: true).rectTransform.Stretch();
        }
    }

    public static Vector2 V(float x, float y) => new(x, y);
}
