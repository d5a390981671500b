using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.SQL;
using Brainrow.Game.Tools;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Controllers;

/// <summary>The physical keyboard plays the on-screen one: each key presses the button a tap would.</summary>
public sealed partial class GameplayController
{
    /// <summary>Set with the scene: the on-screen keys by label ("A" … "Z", "delete", "clear").</summary>
    public Dictionary<string, Button> keys = new();

    /// <summary>Set with the scene: puts the keys of the given letter rows on the keyboard.</summary>
    public Action<IReadOnlyList<string>>? layKeys;

    /// <summary>The letter rows on the keyboard now.</summary>
    public IReadOnlyList<string> KeyRows { get; private set; } = [];

    /// <summary>Lays the keyboard out anew when <paramref name="rows"/> differ from the keys it has.</summary>
    public void LayKeys(IReadOnlyList<string> rows)
    {
        if (KeyRows.SequenceEqual(rows)) return;
        KeyRows = rows;
        layKeys?.Invoke(rows);
    }

    // The layout of the interface language, with the letters of the bank the level came from.
    private void FollowKeyboardLanguage() =>
        LayKeys(KeyboardLayouts.For(LanguageManager.CodeOf(DataStorage.GetCurrentLanguage()), currentGame?.language ?? AnswerLetters.English));

    private string BoardLanguage => currentGame?.language ?? AnswerLetters.English;

    protected override void Update()
    {
        if (Covered()) return;
        var typed = Input.TypedChars;
        for (int i = 0; i < typed.Count; i++)
        {
            // A letter the language spells out enters its cells one by one: ä on a German board is A, then E.
            // Where the reveal already shows one of those cells right where they go (the U or the E of ü), the key leaves it.
            var cells = AnswerLetters.Typed(typed[i], BoardLanguage);
            for (int k = 0; k < cells.Length; k++)
            {
                if (cells.Length > 1 && activeRows.Count > 0 && activeRows[currentRow].ShowsNext(cells[k].ToString())) continue;
                PressKey(cells[k].ToString());
            }
        }
        if (Input.GetKeyDown(KeyCode.Backspace)) PressKey("delete");
        if (Input.GetKeyDown(KeyCode.Delete)) PressKey("clear");
        if (Input.GetKeyDown(KeyCode.Up) || Input.GetKeyDown(KeyCode.Left)) previousButton?.Press();
        if (Input.GetKeyDown(KeyCode.Down) || Input.GetKeyDown(KeyCode.Right) || Input.GetKeyDown(KeyCode.Tab)) nextButton?.Press();
    }

    private void PressKey(string label)
    {
        if (!keys.TryGetValue(label, out var key)) return;
        if (key.Press()) key.GetComponent<KeyPopEffect>()?.Flash();
    }

    /// <summary>Set with the scene: true while a screen or dialogue lies over the board, which then takes the keys.</summary>
    public Func<bool>? isCovered;

    private bool Covered() => isCovered?.Invoke() ?? false;
}
