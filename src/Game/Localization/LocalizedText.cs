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

    protected override void OnEnable()
    {
        LanguageManager.LanguageChange += Refresh;
        Refresh();
    }

    protected override void OnDisable() => LanguageManager.LanguageChange -= Refresh;

    public void Refresh()
    {
        if (key.Length == 0 || GetComponent<Text>() is not { } label) return;
        label.text = prefix + (args is null ? Strings.Get(key) : Strings.Format(key, args())) + suffix;
    }
}
