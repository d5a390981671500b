using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Tools;

namespace Brainrow.Game.Controllers;

/// <summary>The physical keyboard plays the on-screen one: each key presses the button a tap would.</summary>
public sealed partial class GameplayController
{
    /// <summary>Set with the scene: the on-screen keys by label ("A" … "Z", "delete", "clear").</summary>
    public Dictionary<string, Button> keys = new();

    protected override void Update()
    {
        if (Covered()) return;
        var typed = Input.TypedChars;
        for (int i = 0; i < typed.Count; i++)
        {
            char c = typed[i];
            if (c is (>= 'A' and <= 'Z') or (>= 'a' and <= 'z')) PressKey(char.ToUpperInvariant(c).ToString());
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
