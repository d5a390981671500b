using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;

namespace Brainrow.Game.Localization;

/// <summary>
/// Keeps the label on its object in the stored language: filled when it becomes active and again
/// at every language change while it is active. Labels with holes take their values from <see cref="args"/>.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    /// <summary>The table key; empty leaves the label to the code that writes it.</summary>
    public string key = "";

    /// <summary>Written before the text, unchanged in every language (an icon glyph).</summary>
    public string prefix = "";

    /// <summary>Written after the text, unchanged in every language.</summary>
    public string suffix = "";

    /// <summary>The values for the key's holes, read afresh at each refresh; none for a plain text.</summary>
    public Func<object[]>? args;

    /// <summary>What the text counts, read afresh at each refresh: it picks the key's singular or plural form; none for a text that counts nothing.</summary>
    public Func<long>? count;

    /// <summary>Makes the text in the stored language, where it is more than one key's text (a name from the question bank); used instead of the key.</summary>
    public Func<string>? compose;

    /// <summary>Keeps a label the code fills in the stored language: made afresh now and at every language change while shown.</summary>
    public static LocalizedText Show(Text label, Func<string> compose)
    {
        var localized = label.gameObject.GetOrAddComponent<LocalizedText>();
        localized.key = "";
        localized.compose = compose;
        localized.Refresh();
        return localized;
    }

    /// <summary>Puts a table text on a label the code fills, so it too follows a language change while shown.</summary>
    public static LocalizedText Show(Text label, string key, Func<object[]>? args = null, Func<long>? count = null)
    {
        var localized = label.gameObject.GetOrAddComponent<LocalizedText>();
        localized.key = key;
        localized.compose = null;
        localized.args = args;
        localized.count = count;
        localized.Refresh();
        return localized;
    }

    protected override void OnEnable()
    {
        LanguageManager.LanguageChange += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LanguageManager.LanguageChange -= Refresh;

    public void Refresh()
    {
        if (GetComponent<Text>() is not { } label) return;
        if (compose is not null)
        {
            label.text = prefix + compose() + suffix;
            return;
        }
        if (key.Length == 0) return;
        var text = count is not null ? Strings.Count(key, count(), args?.Invoke() ?? [])
            : args is null ? Strings.Get(key) : Strings.Format(key, args());
        label.text = prefix + text + suffix;
    }
}
