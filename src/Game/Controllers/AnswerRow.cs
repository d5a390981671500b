using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Managers;
using Brainrow.Game.Utils;

namespace Brainrow.Game.Controllers;

/// <summary>
/// One answer of the board: a pool of cells of which the answer's letters are in use, the current
/// cell that takes the next typed letter, and the check of the answer once every cell holds one.
/// </summary>
public sealed partial class AnswerRow : Behaviour
{
    public int _id;
    public bool isAnswered;
    public int currentCellID;
    public GameplayManager? gameplayManager;
    public List<AnswerCell> _cells = new();
    public GameQuestion? question;
    public AnswerData? answerdata;
    public List<AnswerCell> _activeCells = new();
    public ScrollRect? scrollRect;
    public List<Button> rowSelector = new();

    /// <summary>Set with the scene: shown while the row is answered (a mark at the row's end).</summary>
    public GameObject? doneMark;

    /// <summary>Set with the scene: the raised frame of the row the keyboard types into.</summary>
    public GameObject? currentMark;

    public void ShowAsCurrent(bool value) => currentMark?.SetActive(value);

    /// <summary>Set with the scene: shows a solved row as the word in its real spelling in place of its cells, or (null) the cells again.</summary>
    public Action<string?>? showWord;

    /// <summary>The word a solved row shows in place of its cells, or null while it shows its cells.</summary>
    public string? ShownWord { get; private set; }

    /// <summary>
    /// The real spelling of the answer in capitals ("ÄRGER" for the cells AERGER), when it differs
    /// from the cells; null when the cells already read as the word.
    /// </summary>
    public static string? RealWord(GameQuestion q)
    {
        var word = string.Concat(q.storedAnswer.Where(char.IsLetter).Select(char.ToUpperInvariant));
        return word.Length == 0 || string.Equals(word, q.answer.ToUpperInvariant(), StringComparison.Ordinal) ? null : word;
    }

    private void ShowSolvedWord(bool solved)
    {
        var word = solved && question is { } q ? RealWord(q) : null;
        if (word == ShownWord) return;
        ShownWord = word;
        showWord?.Invoke(word);
    }

    protected override void Awake()
    {
        gameplayManager = GameplayManager.Instance;
        scrollRect = GetComponentInParent<ScrollRect>();
        rowSelector = GetComponentsInChildren<Button>(includeInactive: true);
    }

    public void Prepare(GameQuestion qData, AnswerData aData)
    {
        _activeCells.Clear();
        foreach (var cell in _cells) cell.SetActive(false);
        answerdata = aData;
        for (int i = 0; i < qData.answer.Length; i++)
        {
            var cell = _cells[i];
            cell.Prepare(aData.userAnswer[i]);
            cell.SetValue(char.ToUpperInvariant(qData.answer[i]).ToString());
            cell.SetActive(true);
            _activeCells.Add(cell);
        }
        _activeCells = _activeCells.OrderBy(c => c._id).ToList();
        isAnswered = aData.isCorrect;
        // A wrong answer cut off by leaving the board does not hold the row.
        wrongPlaying = false;
        _id = qData.localId;
        question = qData;
        ShowSolvedWord(isAnswered);
        EnableSelectorButton(!isAnswered);
        BeginTyping();
    }

    public void HandleInput(string letter)
    {
        // Its right answer may still be playing, the row still current: no key takes its letters away.
        // While a wrong answer plays, the letters typed would be cleared by it, a right answer too.
        if (isAnswered || wrongPlaying) return;
        switch (letter)
        {
            case "delete":
                Delete();
                ActivateCurrentCell(true);
                BeginTyping();
                break;
            case "clear":
                ClearRow();
                ActivateCurrentCell(false);
                BeginTyping();
                break;
            default:
                if (TypeOver(letter))
                {
                    CheckForRowComplete();
                    return;
                }
                if (!TryCurrentCell(out var cell)) return;
                cell.Fill(letter);
                typedTo = cell._id + 1;
                CheckForRowComplete();
                break;
        }
    }

    // Where the player's next letter is aimed (-1: the first free cell), and the revealed letters
    // in view when they typed the row's first letter. A letter revealed later at that very place
    // arrived while they typed: their key for it is taken as that letter, so what follows is not
    // shifted one cell along.
    private int typedTo = -1;
    private bool typing;
    private readonly HashSet<AnswerCell> seenRevealed = new();

    /// <summary>The player looks at the row afresh: their next letter begins its typing again.</summary>
    public void BeginTyping()
    {
        typedTo = -1;
        typing = false;
    }

    private bool TypeOver(string letter)
    {
        if (!typing)
        {
            typing = true;
            seenRevealed.Clear();
            foreach (var c in _activeCells)
            {
                if (c.isAnswered) seenRevealed.Add(c);
            }
            return false;
        }
        int aim = Math.Max(typedTo, 0);
        while (aim < _activeCells.Count && _activeCells[aim].IsLocked && !Fresh(_activeCells[aim])) aim++;
        if (aim >= _activeCells.Count || !Fresh(_activeCells[aim])) return false;
        var cell = _activeCells[aim];
        seenRevealed.Add(cell);
        // Another letter: the player saw it and typed on past it.
        if (!string.Equals(cell.letterValue, letter, StringComparison.OrdinalIgnoreCase)) return false;
        typedTo = aim + 1;
        return true;
    }

    /// <summary>
    /// For the cells of a letter typed as several (the U and E of ü): true when the cell right after
    /// the last one typed already shows <paramref name="letter"/>, which the key then leaves as it is.
    /// </summary>
    public bool ShowsNext(string letter)
    {
        if (isAnswered || wrongPlaying || typedTo < 0 || typedTo >= _activeCells.Count) return false;
        var cell = _activeCells[typedTo];
        if (!cell.isAnswered || !string.Equals(cell.letterValue, letter, StringComparison.OrdinalIgnoreCase)) return false;
        seenRevealed.Add(cell);
        typedTo++;
        return true;
    }

    private bool Fresh(AnswerCell cell) => cell.isAnswered && !seenRevealed.Contains(cell);

    // A letter goes only into a free cell: while a sequence holds the row (no current cell), or when
    // the current cell was revealed meanwhile, it must not overwrite a letter known to be right.
    private bool TryCurrentCell(out AnswerCell cell)
    {
        cell = null!;
        if (currentCellID < 0 || currentCellID >= _activeCells.Count) return false;
        if (_activeCells[currentCellID].IsLocked)
        {
            ActivateCurrentCell(false);
            if (currentCellID < 0) return false;
        }
        cell = _activeCells[currentCellID];
        return true;
    }

    public void Select()
    {
        if (scrollRect?.content is { } content)
        {
            var position = scrollRect.GetPosition(rectTransform);
            content.Rect.anchoredPosition = position;
            // The list stops at its ends, as a scroll view springs back there.
            scrollRect.ScrollOffset = scrollRect.ScrollOffset;
        }
        StartCoroutine(SetSprites(BoxType.Selected, 0));
    }

    public void Activate() => Select();

    public void Deactivate()
    {
        if (!isAnswered) StartCoroutine(SetSprites(BoxType.Default, 0));
    }

    public void Deselect() => StartCoroutine(SetSprites(BoxType.Default, 0));

    public List<AnswerCell> GetUnAnsweredCells() => _activeCells.Where(c => !c.isAnswered).ToList();

    public void ResetRow()
    {
        ShowSolvedWord(false);
        foreach (var cell in _cells) cell.ResetCell();
    }

    public void EnableSelectorButton(bool value)
    {
        // The board prepares its rows while it becomes active, which can be before a row's own set-up ran.
        if (rowSelector.Count == 0) rowSelector = GetComponentsInChildren<Button>(includeInactive: true);
        foreach (var button in rowSelector) button.interactable = value;
        doneMark?.SetActive(!value && isAnswered);
    }

    public void RevealRow()
    {
        foreach (var cell in _activeCells)
        {
            if (!cell.isAnswered) cell.RevealCell();
        }
        CheckForRowComplete();
    }

    public void CheckForAnswerComplete()
    {
        if (!Spelled())
        {
            // Filled up by the reveal around a wrong typed letter: checked as the player's last key would be.
            if (!isAnswered && !wrongPlaying && _activeCells.Count > 0 && _activeCells.All(c => c.IsLocked)) CheckForRowComplete();
            return;
        }
        isAnswered = true;
        if (answerdata is not null) answerdata.isCorrect = true;
        EnableSelectorButton(false);
        if (GameEvents.HasRowAutoAnsweredHandler) GameEvents.RaiseRowAutoAnswered(_id);
        foreach (var cell in _activeCells) cell.Highlight(false, false);
        ShowSolvedWord(true);
    }

    private void Delete()
    {
        int c = currentCellID;
        if (c < 1 || c >= _activeCells.Count) return;
        Log.Debug("ID Before search " + c);
        int p = c;
        while (p >= 1 && _activeCells[p - 1].isAnswered) p--;
        Log.Debug("ID after search " + p);
        if (p < 1) return;
        _activeCells[c].SetLook(BoxType.Selected);
        _activeCells[p - 1].DeleteData();
    }

    private void ClearRow()
    {
        foreach (var cell in _activeCells)
        {
            if (!cell.isAnswered) cell.Empty();
        }
    }

    private void ActivateCurrentCell(bool isFromDelete)
    {
        if (currentCellID != -1 && _activeCells.Count > 0)
        {
            currentCellID = Math.Min(currentCellID, _activeCells.Count - 1);
            var old = _activeCells[currentCellID];
            // A cell revealed while it was current keeps the look of a right letter.
            if (!old.isAnswered) old.Highlight(false, isFromDelete);
        }
        var next = _activeCells.FirstOrDefault(c => !c.IsLocked);
        if (next is not null)
        {
            next.Highlight(true, false);
            currentCellID = next._id;
        }
        else
        {
            currentCellID = -1;
        }
    }

    private void DeActivateCurrentCell()
    {
        foreach (var cell in _activeCells)
        {
            if (!cell.IsLocked) cell.Highlight(false, false);
        }
    }

    private void CheckForRowComplete()
    {
        ActivateCurrentCell(false);
        if (currentCellID == -1) CompareAnswer();
    }

    private void CompareAnswer()
    {
        if (Spelled()) StartCoroutine(OnCorrectAnswer());
        else StartCoroutine(OnWrongAnswer());
    }

    private bool Spelled()
    {
        if (question is null) return false;
        var typed = string.Concat(_activeCells.Select(c => c.GetCharacter())).ToUpperInvariant();
        return string.Equals(typed, question.answer.ToUpperInvariant(), StringComparison.Ordinal);
    }

    private void CheckCellSpriteStatus()
    {
        foreach (var cell in _activeCells)
        {
            if (cell.isAnswered) cell.SetLook(BoxType.Answered);
        }
    }
}
