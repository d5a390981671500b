using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Controllers;
using Brainrow.Game.Managers;
using Brainrow.Game.Tools;
using Brainrow.Game.UI;
using Brainrow.Game.Utils;
using static Brainrow.Game.Scene.UiFactory;
using B = Brainrow.Game.Scene.Theme.Board;

namespace Brainrow.Game.Scene.Screens;

/// <summary>
/// The gameplay screen: the top bar with the level and the balance, the question card with the
/// row navigation, the scrolling list of answer rows, the power-ups and the keyboard.
/// </summary>
public static partial class BoardView
{
    /// <summary>Rows in the board's pool: a level holds at most this many questions.</summary>
    public const int RowPool = GameRules.QuestionsPerLevel;

    public static GameplayScreen Build(GameObject screens)
    {
        var o = new GameObject(ScreenID.GamePlayScreen.ToString(), screens, active: false);
        var screen = o.AddComponent<GameplayScreen>();
        screen.screenId = ScreenID.GamePlayScreen;
        Chrome.Backdrop(o);
        // Letters, Backspace, Delete, the arrows and Tab play the board; only the controller moves a focus here.
        o.AddComponent<KeepsKeys>();

        var board = Node(o, "Board");
        board.Rect.Stretch();
        var controller = board.AddComponent<GameplayController>();
        GameplayController._allowInput = false;

        BuildBar(o, screen);
        BuildQuestionCard(board, controller);
        BuildRows(board, controller);
        BuildPowerUps(board, controller);
        BuildKeyboard(board, controller);
        ReportView.Build(o, board.Find("QuestionCard")!, controller);
        controller.isCovered = BoardCovered;
        return screen;
    }

    private static readonly ScreenID[] OverBoard = [ScreenID.StoreScreen, ScreenID.LevelComplete, ScreenID.SettingScreen];

    private static bool BoardCovered()
    {
        var screens = ScreenManager.Instance;
        foreach (var id in OverBoard)
        {
            if (screens.GetScreen(id)?.IsActive() == true) return true;
        }
        return screens.IsNoInternetActive() || screens.HowToPlayHelpPopUp is { ActiveInHierarchy: true } || ReportDialog.IsOpen;
    }

    private static void BuildBar(GameObject screen, GameplayScreen gameplay)
    {
        var bar = Node(screen, "TopBar");
        bar.Rect.TopBand(0, B.BarHeight);
        bar.AddComponent<Image>().color = Theme.Bar;
        var topBar = bar.AddComponent<TopBar>();
        var back = Keys(IconButton(bar, "BackButton", "←", Theme.BarLine, gameplay.OnBackPress, 92), ['0']);
        back.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(24, 0), V(92, 92));

        var badge = CategoryArt.Badge(bar, "LevelPicture", null, 84);
        badge.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(130, 0), V(84, 84));
        gameplay.showPicture = game => ShowPicture(badge, game);
        gameplay.titleText = Label(bar, "Title", "", Theme.Body + 2, Rgba.White, bold: true, TextAnchor.LowerLeft);
        gameplay.titleText.wrap = true;
        // Clear of the coin pill, whose left end is 380 from the right.
        gameplay.titleText.rectTransform.Stretch(228, 4, 390, 56);
        gameplay.subtitleText = Label(bar, "Subtitle", "", Theme.Small, Theme.Muted, align: TextAnchor.UpperLeft);
        gameplay.subtitleText.rectTransform.Stretch(228, 98, 390, 8);
        // A little narrower than the menus' pill, so a long name or date beside it keeps its size.
        topBar.coinText = CoinPill(bar, topBar.OnStoreButtonClicked, 240);
    }

    private static void ShowPicture(GameObject badge, Managers.Game? game)
    {
        var levels = GameplayManager.Instance;
        if (levels.gameType == GameType.CategoryLevel)
        {
            levels.subCategories.TryGetValue(levels.category, out var category);
            CategoryArt.Fill(badge, levels.settings?.GetCategorySprite(category), 84);
            return;
        }
        if (levels.gameType == GameType.Daily)
        {
            CategoryArt.Fill(badge, game is null ? null : new Sprite("daily", Theme.Accent, Radius: 999, Mark: "☀"), 84);
            return;
        }
        // A numbered game has no category of its own: its badge shows the game's number.
        var number = new Sprite("game-number", Theme.Accent, Radius: 999, Mark: levels.gameId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        CategoryArt.Fill(badge, game is null ? null : number, 84);
    }

    private static void BuildQuestionCard(GameObject board, GameplayController controller)
    {
        var card = Node(board, "QuestionCard");
        Card(card, Theme.Card, 40, 12);
        card.Rect.TopBand(B.CardTop, B.CardHeight, B.Margin, B.Margin);

        var previous = IconButton(card, "PreviousButton", "←", Theme.Secondary, controller.OnPreviousQuestionClicked, B.NavButton);
        previous.rectTransform.Place(Vector2.Zero, Vector2.Zero, V(24, 20), V(B.NavButton, B.NavButton));
        var next = IconButton(card, "NextButton", "→", Theme.Secondary, controller.OnNextQuestionClicked, B.NavButton);
        next.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-24, 20), V(B.NavButton, B.NavButton));
        controller.previousButton = Keys(previous, null, KeyCode.PadLeftShoulder);
        controller.nextButton = Keys(next, null, KeyCode.PadRightShoulder);

        controller.progressText = Label(card, "Progress", "", Theme.Small, Rgba.Hex("#7C84B8"), bold: true);
        controller.progressText.rectTransform.TopBand(20, B.NavButton, 130, 130);
        var question = Label(card, "QuestionText", "", B.QuestionSize, Theme.CardText, bold: true);
        question.wrap = true;
        question.minFontSize = B.QuestionMinSize;
        question.rectTransform.Stretch(44, 118, 44, 26);
        controller.questionText = question;
    }

    private static void BuildRows(GameObject board, GameplayController controller)
    {
        var (scroll, content) = Chrome.ScrollList(board, "RowList", new Padding(0, 8, 0, 8), B.RowSpacing);
        float bottom = B.KeyboardHeight + B.PowerBarHeight + B.PowerBarGap + B.ListBottomGap;
        scroll.rectTransform.offsetMin = V(B.Margin, B.ListTop);
        scroll.rectTransform.offsetMax = V(-B.Margin, -bottom);

        var rows = new AnswerRow[RowPool];
        for (int i = 0; i < RowPool; i++) rows[i] = BuildRow(content, i, GameRules.AnswerCellPool);
        controller.rows = rows;
        controller.fitCellPools = count =>
        {
            foreach (var row in rows) GrowPool(row, count);
        };
    }

    private static AnswerRow BuildRow(GameObject content, int index, int cells)
    {
        var o = Node(content, $"Row{index}");
        // Pivot at the top edge, so a row's local position is where its top sits in the list.
        o.Rect.pivot = new Vector2(0.5f, 0);
        o.Rect.sizeDelta = V(0, B.RowHeight);
        Card(o, B.RowTrack, B.RowRadius, 0);
        o.AddComponent<Button>();
        var row = o.AddComponent<AnswerRow>();

        var current = Node(o, "CurrentMark", active: false);
        var frame = Card(current, B.RowCurrent, B.RowRadius, 8);
        frame.outline = Theme.Accent;
        frame.outlineWidth = 5;
        frame.raycastTarget = false;
        current.Rect.Stretch();
        row.currentMark = current;

        var number = Label(o, "Number", (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), Theme.Small + 2, B.RowNumber, bold: true);
        number.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(8, 0), V(B.RowNumberWidth - 12, B.RowNumberWidth - 12));
        var done = Node(number.gameObject, "DoneMark", active: false);
        Card(done, Theme.Success, (B.RowNumberWidth - 12) / 2, 0).raycastTarget = false;
        done.Rect.Stretch();
        Label(done, "Tick", "✓", Theme.Small + 4, Rgba.White, bold: true).rectTransform.Stretch();
        row.doneMark = done;

        var holder = Node(o, "Cells");
        holder.Rect.Stretch(B.RowNumberWidth, 0, B.RowRightPad, 0);
        holder.AddComponent<GridLayoutGroup>();
        var word = Node(o, "SolvedWord", active: false);
        word.Rect.Stretch(B.RowNumberWidth, 0, B.RowRightPad, 0);
        word.AddComponent<GridLayoutGroup>();
        row.showWord = w => ShowWord(holder, word, w);
        GrowPool(row, cells);
        return row;
    }

    /// <summary>
    /// A solved row whose cells spell the word another way (AERGER) shows the word itself ("ÄRGER"):
    /// one answered tile per letter, sized and placed as the cells are.
    /// </summary>
    private static void ShowWord(GameObject cells, GameObject word, string? text)
    {
        foreach (var child in word.Children.ToArray()) Objects.DestroyImmediate(child);
        cells.SetActive(text is null);
        word.SetActive(text is not null);
        if (text is null) return;
        var grid = cells.GetComponent<GridLayoutGroup>()!;
        var tiles = word.GetComponent<GridLayoutGroup>()!;
        tiles.columns = Math.Max(grid.columns, text.Length);
        tiles.spacing = grid.spacing;
        tiles.cellSize = grid.cellSize;
        tiles.padding = grid.padding;
        var look = GameplayManager.Instance.settings?.GetCellSprite(BoxType.Answered);
        for (int i = 0; i < text.Length; i++)
        {
            var tile = Node(word, $"Letter{i}");
            var image = tile.AddComponent<Image>();
            image.sprite = look;
            image.raycastTarget = false;
            Label(tile, "Letter", text[i].ToString(), grid.cellSize.Y * B.CellLetterShare, B.LetterColors[(int)BoxType.Answered], bold: true).rectTransform.Stretch(0, 0, 0, 4);
        }
    }

    /// <summary>Adds cells to the row's pool up to <paramref name="count"/> and sizes them so that many fill the row.</summary>
    private static void GrowPool(AnswerRow row, int count)
    {
        var holder = row.gameObject.Find("Cells")!;
        while (row._cells.Count < count) row._cells.Add(BuildCell(holder, row._cells.Count));
        float width = UiSystem.ReferenceWidth - 2 * B.Margin - B.RowNumberWidth - B.RowRightPad;
        float cell = Math.Min(B.CellMaxWidth, (width - (count - 1) * B.CellGap) / count);
        float height = Math.Min(B.CellHeight, cell * 1.2f);
        var grid = holder.GetComponent<GridLayoutGroup>()!;
        grid.columns = count;
        grid.spacing = B.CellGap;
        grid.cellSize = V(cell, height);
        grid.padding = new Padding(0, (B.RowHeight - height) / 2, 0, 0);
        foreach (var c in row._cells)
        {
            if (c._text is { } t) t.fontSize = height * B.CellLetterShare;
        }
    }

    private static AnswerCell BuildCell(GameObject holder, int index)
    {
        var o = Node(holder, $"Cell{index}", active: false);
        var image = o.AddComponent<Image>();
        var cell = o.AddComponent<AnswerCell>();
        cell._image = image;
        cell.letterColors = B.LetterColors;

        var highlight = Node(o, "HighlightFrame", active: false);
        var frame = Card(highlight, Rgba.Clear, B.CellRadius, 0);
        frame.outline = Theme.Accent;
        frame.raycastTarget = false;
        highlight.Rect.Stretch(-4, -4, -4, -4);
        cell.highlightImage = highlight;

        var particles = Node(o, "Particles", active: false);
        particles.Rect.Stretch();
        var burst = particles.AddComponent<ParticleBurst>();
        burst.lifetime = 0.6f;
        burst.spread = 0.45f;
        burst.dotScale = 0.7f;
        burst.palette = B.Sparkle;
        cell.particleObj = particles;
        var letter = Label(o, "Letter", "", B.CellHeight * B.CellLetterShare, B.DarkLetter, bold: true);
        letter.rectTransform.Stretch(0, 0, 0, 4);
        cell._text = letter;

        var caret = Node(o, "Caret", active: false);
        Card(caret, B.Caret, 3, 0).raycastTarget = false;
        caret.Rect.BottomBand(10, 6, 16, 16);
        cell.caret = caret;

        return cell;
    }
}
