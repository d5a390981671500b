using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Controllers;

/// <summary>
/// The board of the gameplay screen: one answer row per question of the level in play, the
/// keyboard routed to the current row, moving between rows, and the end of the level.
/// </summary>
public sealed partial class GameplayController : Behaviour
{
    public AnswerRow[] rows = [];
    public List<AnswerRow> activeRows = new();
    public Text? questionText;
    public Button? previousButton;
    public Button? nextButton;
    public int currentRow;
    public Managers.Game? currentGame;

    /// <summary>False until a board has been prepared since the program started; then key presses, row taps and power-ups count.</summary>
    public static bool _allowInput;

    /// <summary>Set with the scene: shows "Question n of m" for the current row.</summary>
    public Text? progressText;

    /// <summary>Set with the scene: sizes every row's cells for this many (the bank's longest answer), adding cells when a row has fewer.</summary>
    public Action<int>? fitCellPools;

    // The bank the cells were last sized for: another bank may hold longer answers.
    private SQL.DataService? poolCheckedFor;

    // Two rows' right-answer sequences can overlap and both find every row answered.
    private bool levelEnded;

    // When the board last took a level: a power-up pressed within a double click of it is the
    // second press of a double click on the button that opened the level (Next level lies over
    // the power-ups), not a choice to spend coins.
    private float preparedAt = float.NegativeInfinity;
    private const float DoubleClickSeconds = 0.5f;

    protected override void OnEnable()
    {
        GameEvents.OnRowAnswered += OnRowComplete;
        GameEvents.OnRowAutoAnswered += OnRowAutoComplete;
        LanguageManager.LanguageChange += FollowKeyboardLanguage;
        currentGame = GameplayManager.Instance.currentGame;
        FollowKeyboardLanguage();
        CheckCellPool();
        PrepareGame();
        ActivateQuestionNavigation();
    }

    protected override void OnDisable()
    {
        GameEvents.OnRowAnswered -= OnRowComplete;
        GameEvents.OnRowAutoAnswered -= OnRowAutoComplete;
        LanguageManager.LanguageChange -= FollowKeyboardLanguage;
        activeRows.Clear();
        StopAllCoroutines();
    }

    // The rows' cells are sized once for the bank's longest answer, as large as that allows; a bank
    // holding an answer longer than the builder accepts (a hand-made file) gets more, narrower cells
    // rather than a board that cannot show it.
    private void CheckCellPool()
    {
        var levels = GameplayManager.Instance;
        if ((levels.LevelBank ?? levels.dataService) is not { } data || data == poolCheckedFor) return;
        poolCheckedFor = data;
        int longest = data.GetLongestAnswerLength();
        int pool = rows.Length == 0 ? 0 : rows.Min(r => r._cells.Count);
        if (longest > pool) Log.Error($"The question bank's longest answer has {longest} letters, more than the {pool} cells of a row; the rows get more cells.");
        if (longest > 0) fitCellPools?.Invoke(longest);
    }

    public void PrepareGame()
    {
        _allowInput = true;
        preparedAt = Time.unscaledTime;
        levelEnded = false;
        activeRows.Clear();
        if (currentGame is not { } game)
        {
            Log.Error("The board has no level to show: set one up through GameplayManager before showing the gameplay screen.");
            foreach (var row in rows) row.gameObject.SetActive(false);
            return;
        }
        if (game.questions.Count > rows.Length)
            throw new InvalidOperationException($"The level has {game.questions.Count} questions; the board has {rows.Length} rows.");
        for (int i = 0; i < rows.Length; i++)
        {
            bool used = i < game.questions.Count;
            rows[i].gameObject.SetActive(used);
            if (used) activeRows.Add(rows[i]);
        }
        foreach (var row in activeRows) row.ResetRow();
        for (int i = 0; i < activeRows.Count; i++)
        {
            var answer = game.usersAnswer.First(a => a.questionId == i);
            activeRows[i].Prepare(game.questions[i], answer);
        }
        foreach (var row in activeRows)
        {
            var tap = row.GetComponent<Button>();
            if (tap is null) continue;
            tap.onClick.RemoveAllListeners();
            int id = row._id;
            tap.onClick.AddListener(() => SelectRow(id));
        }
        var first = activeRows.FirstOrDefault(r => !r.isAnswered);
        currentRow = first?._id ?? 0;
        ShowQuestion();
        MarkCurrentRow();
        StartCoroutine(UnlockLetters(5, GetRemainingCells()));
    }

    public void ActivateQuestionNavigation()
    {
        bool canMove = activeRows.Count(r => !r.isAnswered) >= 2;
        if (previousButton is not null) previousButton.interactable = canMove;
        if (nextButton is not null) nextButton.interactable = canMove;
    }

    /// <summary>A key of the on-screen keyboard: its label holds a letter, "delete" or "clear".</summary>
    public void RegisterKeyPress(Text btnText)
    {
        if (!_allowInput || activeRows.Count == 0) return;
        var text = btnText.text.Trim();
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.keyboardTypeSound);
        activeRows[currentRow].HandleInput(text);
    }

    public void SelectRow(int id)
    {
        if (!_allowInput) return;
        DeselectCurrentRow();
        currentRow = id;
        SelectCurrentRow();
    }

    public void SelectCurrentRow()
    {
        if (activeRows.Count == 0) return;
        activeRows[currentRow].Select();
        activeRows[currentRow].BeginTyping();
        ShowQuestion();
        MarkCurrentRow();
    }

    public void DeselectCurrentRow()
    {
        if (activeRows.Count == 0) return;
        activeRows[currentRow].Deactivate();
    }

    public void OnNextQuestionClicked()
    {
        DeselectCurrentRow();
        SelectNextRow();
    }

    public void OnPreviousQuestionClicked()
    {
        DeselectCurrentRow();
        SelectPreviousRow();
    }

    public void SelectNextRow()
    {
        int n = activeRows.Count;
        if (n == 0) return;
        int k = currentRow + 1 >= n ? 0 : currentRow + 1;
        for (int step = 0; step < n; step++)
        {
            int i = (k + step) % n;
            if (activeRows[i].isAnswered) continue;
            currentRow = i;
            break;
        }
        SelectCurrentRow();
    }

    public void SelectPreviousRow()
    {
        int n = activeRows.Count;
        if (n == 0) return;
        int k = currentRow - 1 < 0 ? n - 1 : currentRow - 1;
        for (int step = 0; step < n; step++)
        {
            int i = ((k - step) % n + n) % n;
            if (activeRows[i].isAnswered) continue;
            currentRow = i;
            break;
        }
        SelectCurrentRow();
    }

    public void OnRowComplete(int id) => OnRowCompleteS(id, false);

    public void OnRowAutoComplete(int id)
    {
        if (id == currentRow) OnRowCompleteS(id, false);
    }

    public void OnRowCompleteS(int id, bool isAuto)
    {
        int answered = activeRows.Count(r => r.isAnswered);
        if (answered < activeRows.Count)
        {
            DeselectCurrentRow();
            SelectNextRow();
            ActivateQuestionNavigation();
            StartCoroutine(WaitForAnswerThenUnlockLetters(activeRows[currentRow].question?.answer.Length ?? 0));
            return;
        }
        if (levelEnded) return;
        levelEnded = true;
        var sound = SoundManager.Instance;
        sound.PlaySoundClip(sound.levelComplete);
        var piece = FrameWork.Begin("show level card");
        ScreenManager.Instance.Activate(ScreenID.LevelComplete);
        FrameWork.End(piece);
        piece = FrameWork.Begin("store level end");
        GameplayManager.Instance.StoreDataToDB();
        FrameWork.End(piece);
    }

    private void ShowQuestion()
    {
        if (activeRows.Count == 0) return;
        if (questionText is not null) questionText.text = activeRows[currentRow].question?.question ?? "";
        if (progressText is not null)
        {
            // Follows a language change while the board is up.
            var localized = progressText.gameObject.GetOrAddComponent<LocalizedText>();
            localized.key = "board.progress";
            localized.args ??= () => [currentRow + 1, activeRows.Count];
            localized.Refresh();
        }
    }

    private void MarkCurrentRow()
    {
        for (int i = 0; i < activeRows.Count; i++) activeRows[i].ShowAsCurrent(i == currentRow);
    }
}
