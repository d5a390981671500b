using Brainrow.Engine;
using Brainrow.Engine.Audio;
using Brainrow.Game;
using Brainrow.Game.Controllers;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;
using Brainrow.Hosting;
using Brainrow.Tests.Support;

namespace Brainrow.Tests.Board;

/// <summary>
/// A running game with the board open: either a level of answers made up by the test (question
/// ids far above the bank's, so nothing real is marked) or a level of the bank, opened by script.
/// </summary>
public sealed class BoardGame : IDisposable
{
    /// <summary>Enough for the free letters of a new board and the first row's selection looks.</summary>
    public const float Settle = 1f;

    private BoardGame(TestGame game) => Game = game;

    public TestGame Game { get; }

    public UiDriver Ui => Game.Ui;

    public static BoardGame With(params string[] answers) => Open(settle: true, answers);

    /// <summary>Opens the board; without <paramref name="settle"/> the test sees the board from its first frame on.</summary>
    public static BoardGame Open(bool settle, params string[] answers) => Open(settle, AnswerLetters.English, answers);

    /// <summary>A board of a bank in <paramref name="language"/>: its answers typed that language's way.</summary>
    public static BoardGame In(string language, params string[] answers) => Open(settle: true, language, answers);

    private static BoardGame Open(bool settle, string language, string[] answers)
    {
        var dir = TestGame.NewDataDir();
        var board = new BoardGame(TestGame.Start(dir, cloud: ScriptedCloud.Over(dir)));
        board.Game.UntilSignedIn();
        var questions = answers.Select((a, i) => new GameQuestion
        {
            id = 100_000 + i,
            question = $"Question about {a}?",
            answer = a,
            game = 1,
            level = 1,
        }).ToList();
        var level = new Game.Managers.Game("", questions);
        level.PrepareNew(language);
        var levels = GameplayManager.Instance;
        levels.currentGame = level;
        levels.gameType = GameType.GameLevel;
        levels.gameId = 1;
        levels.levelId = 1;
        ScreenManager.Instance.DeActivate(ScreenID.HomeScreen);
        ScreenManager.Instance.Activate(ScreenID.GamePlayScreen);
        if (settle) board.Ui.Wait(Settle);
        return board;
    }

    /// <summary>A level of the bank, set up and opened by the script command a player's automation uses.</summary>
    public static BoardGame Level(string play)
    {
        var board = new BoardGame(TestGame.Start());
        board.Game.UntilSignedIn();
        board.Script(play);
        board.Ui.Wait(Settle);
        return board;
    }

    /// <summary>Runs script lines and returns what they printed; a failing line fails the test.</summary>
    public string Script(params string[] lines)
    {
        var output = new StringWriter();
        var result = new ScriptRunner(new HeadlessDriver(Game.Host), output).Run(lines);
        Assert.True(result.Passed, result.Message);
        return output.ToString();
    }

    public static GameplayController Controller => Objects.FindObjectOfType<GameplayController>(includeInactive: true)!;

    public static AnswerRow Row(int i) => Controller.activeRows[i];

    public static List<AnswerCell> Cells(int row) => Row(row)._activeCells;

    /// <summary>The row's letters, "_" for an empty cell.</summary>
    public static string Letters(int row) => string.Concat(Cells(row).Select(c => c.GetCharacter() is { Length: > 0 } s ? s : "_"));

    /// <summary>The row's looks, one character a cell: Default '.', Selected 's', Answered 'A', Wrong 'W', Highlight 'H', Corrected 'C'.</summary>
    public static string Looks(int row) => string.Concat(Cells(row).Select(c => Code(c.Look)));

    public static char Code(BoxType look) => look switch
    {
        BoxType.Default => '.',
        BoxType.Selected => 's',
        BoxType.Answered => 'A',
        BoxType.Wrong => 'W',
        BoxType.Highlight => 'H',
        _ => 'C',
    };

    /// <summary>The indexes of the row's cells not revealed, in order: where the free letters fell is the generator's business.</summary>
    public static List<int> FreeCells(int row) => Enumerable.Range(0, Cells(row).Count).Where(i => !Cells(row)[i].isAnswered).ToList();

    /// <summary>
    /// What the row must show, one character a cell: <paramref name="revealed"/> of the answer's letter
    /// in each revealed cell, and <paramref name="free"/> of the cell's index and its rank among the free cells elsewhere.
    /// </summary>
    public static string Expected(int row, Func<char, char> revealed, Func<int, int, char> free)
    {
        var answer = Row(row).question!.answer;
        var open = FreeCells(row);
        return string.Concat(Enumerable.Range(0, Cells(row).Count).Select(i => Cells(row)[i].isAnswered ? revealed(answer[i]) : free(i, open.IndexOf(i))));
    }

    /// <summary>The row's letters once <paramref name="typed"/> went into it: each letter into the next free cell.</summary>
    public static string AfterTyping(int row, string typed) =>
        Expected(row, char.ToUpperInvariant, (_, rank) => rank < typed.Length ? char.ToUpperInvariant(typed[rank]) : '_');

    /// <summary>Reveals these cells through the board's own reveal, as the free letters and the power-ups do.</summary>
    public void Reveal(params AnswerCell[] cells)
    {
        Controller.StartCoroutine(Controller.UnlockLetters(cells.Length, cells.ToList()));
        Ui.Wait(0.1f * cells.Length + 0.1f);
        Assert.All(cells, c => Assert.True(c.isAnswered));
    }

    /// <summary>Cells known to be right (revealed), over the whole board.</summary>
    public static int Revealed() => Controller.activeRows.Sum(r => r._activeCells.Count(c => c.isAnswered));

    /// <summary>Types, on the physical keyboard, the letters of the row's answer that its empty cells lack.</summary>
    public void TypeMissing(int row)
    {
        var answer = Row(row).question!.answer;
        var missing = string.Concat(Cells(row).Where(c => c.GetCharacter().Length == 0).Select(c => answer[c._id]));
        Ui.Type(missing);
    }

    public static int Played(AudioClip? clip) => AudioSystem.OneShots.Count(s => s.Clip == clip);

    public static SoundManager Sound => SoundManager.Instance;

    public void Dispose() => Game.Dispose();
}
