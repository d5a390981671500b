using System.Globalization;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Cloud;
using Brainrow.Game.Localization;
using Brainrow.Game.Managers;
using Brainrow.Platform.Cloud;

namespace Brainrow.Game.UI;

/// <summary>
/// "Report this question" over the board: the question, its answer once its row is solved (never
/// before, or the dialogue would be a free hint), one of five reasons and an optional line typed on
/// the keyboard. One report per question per player; the report goes to the outbox at once.
/// </summary>
public sealed class ReportDialog : Behaviour
{
    public static readonly string[] ReasonKeys = ["report.reason.wrong", "report.reason.other_answer", "report.reason.typo", "report.reason.offensive", "report.reason.other"];

    public GameObject? layer;
    public Text? questionText;
    public Text? answerText;
    public Text? noteText;
    public Text? messageText;
    public Button[] reasons = [];
    public Button? sendButton;
    public GameObject? form;
    public GameObject? closeButton;
    public Rgba reasonFill;
    public Rgba chosenFill;

    private const int NoteShown = 36;

    /// <summary>As much of the note's end as the field shows on one line at its size.</summary>
    private static string Tail(Text field, string note)
    {
        string shown = note.Length > NoteShown ? "…" + note[^NoteShown..] : note;
        float width = field.rectTransform.rect.Width;
        if (width <= 0) return shown;
        while (shown.Length > 2 && Text.Measurer.Measure(shown + "|", field.fontSize, field.bold).X > width) shown = "…" + shown[2..];
        return shown;
    }

    private GameQuestion? question;
    private bool answerShown;
    private int chosen = -1;
    private string note = "";
    private bool done;

    /// <summary>True while the dialogue is up: the board then takes no keys.</summary>
    public static bool IsOpen => Current is { IsDestroyed: false, layer.ActiveInHierarchy: true } || AfterLevel is { IsDestroyed: false, layer.ActiveInHierarchy: true };

    /// <summary>The board's dialogue, set when the scene is built.</summary>
    public static ReportDialog? Current { get; set; }

    /// <summary>The level-complete card's dialogue, for the questions of the level just played.</summary>
    public static ReportDialog? AfterLevel { get; set; }

    /// <summary>Opens the dialogue for a question; the answer shows when <paramref name="solved"/>.</summary>
    public void Open(GameQuestion q, bool solved)
    {
        question = q;
        answerShown = solved;
        chosen = -1;
        note = "";
        done = ReportSender.Instance.Outbox.HasReported(q.key);
        layer?.SetActive(true);
        Fill();
    }

    public void Close()
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        layer?.SetActive(false);
    }

    public void Choose(int reason)
    {
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        chosen = reason;
        Fill();
    }

    public void Send()
    {
        if (question is not { } q || chosen < 0 || done) return;
        SoundManager.Instance.PlaySoundClip(SoundManager.Instance.btnClick);
        var data = GameplayManager.Instance.LevelBank ?? GameplayManager.Instance.dataService;
        var report = new QuestionReport(
            Guid.NewGuid().ToString("N"),
            Engine.Storage.PlayerPrefs.GetString("userId"),
            q.key,
            data?.BankFingerprint() ?? "",
            Strings.CurrentCode,
            QuestionReport.Reasons[chosen],
            note.Trim(),
            DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ssZ", CultureInfo.InvariantCulture));
        ReportSender.Instance.Outbox.Add(report);
        Log.Info($"Question {q.key} reported ({report.Reason}); the report is kept until it is delivered.");
        done = true;
        Fill(thanks: true);
    }

    protected override void Update()
    {
        if (layer is not { ActiveInHierarchy: true }) return;
        if (Input.GetKeyDown(KeyCode.Escape))
        {
            Close();
            return;
        }
        if (done) return;
        bool changed = false;
        foreach (char c in Input.TypedChars)
        {
            if (char.IsControl(c) || note.Length >= QuestionReport.MaxNote) continue;
            note += c;
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Backspace) && note.Length > 0)
        {
            note = note[..^1];
            changed = true;
        }
        if (Input.GetKeyDown(KeyCode.Enter)) Send();
        else if (changed) Fill();
    }

    private void Fill(bool thanks = false)
    {
        var q = question;
        if (questionText is not null) questionText.text = q?.question ?? "";
        if (answerText is not null)
        {
            var answer = q?.storedAnswer ?? "";
            if (answerShown) LocalizedText.Show(answerText, "report.answer", () => [answer]);
            else LocalizedText.Show(answerText, "report.answer_hidden");
        }
        form?.SetActive(!done);
        sendButton?.gameObject.SetActive(!done);
        closeButton?.SetActive(done);
        if (messageText is not null)
        {
            messageText.gameObject.SetActive(done);
            LocalizedText.Show(messageText, thanks ? "report.sent" : "report.already");
        }
        for (int i = 0; i < reasons.Length; i++)
        {
            if (reasons[i].GetComponent<Image>() is { } image) image.color = i == chosen ? chosenFill : reasonFill;
        }
        if (sendButton is not null) sendButton.interactable = chosen >= 0;
        if (noteText is not null)
        {
            if (note.Length == 0) LocalizedText.Show(noteText, "report.note");
            // The field holds one line: the end of a long note, where the typing is.
            else LocalizedText.Show(noteText, () => Tail(noteText, note) + "|");
        }
    }
}
