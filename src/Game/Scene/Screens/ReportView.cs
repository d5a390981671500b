using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.Controllers;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The flag on the board's question card and the report dialogue it opens.</summary>
public static class ReportView
{
    public static ReportDialog Build(GameObject gameplayScreen, GameObject questionCard, GameplayController controller)
    {
        var dialog = Dialogue(gameplayScreen);
        ReportDialog.Current = dialog;

        var flag = IconButton(questionCard, "ReportButton", "⚑", Theme.Track, () =>
        {
            if (controller.activeRows.Count == 0) return;
            var row = controller.activeRows[controller.currentRow];
            if (row.question is { } q) dialog.Open(q, row.isAnswered);
        }, Theme.Board.NavButton);
        var glyph = flag.gameObject.Find("Icon")!.GetComponent<Text>()!;
        glyph.color = Theme.CardSubtext;
        // The flag is small within its em, so it is set larger than the arrows' glyphs to read as large.
        glyph.fontSize = Theme.Board.NavButton * 0.7f;
        Keys(flag, ['4']);
        // Beside the next-question arrow and as large (a smaller flag is hard to see at 360×640), clear of the progress line between the arrows.
        flag.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-24 - Theme.Board.NavButton - 8, 20), V(Theme.Board.NavButton, Theme.Board.NavButton));
        return dialog;
    }

    /// <summary>The dialogue itself, over whatever screen opens it.</summary>
    public static ReportDialog Dialogue(GameObject parent)
    {
        var (layer, card) = Chrome.Dialogue(parent, "ReportDialog", 940, 1360);
        var dialog = layer.AddComponent<ReportDialog>();
        dialog.layer = layer;
        dialog.reasonFill = Theme.Track;
        dialog.chosenFill = Theme.Accent;

        LocalLabel(card, "Title", "report.title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(40, 80, 40, 40);
        dialog.questionText = Label(card, "ReportQuestion", "", Theme.Body - 4, Theme.CardText, bold: true);
        dialog.questionText.wrap = true;
        dialog.questionText.minFontSize = 24;
        dialog.questionText.rectTransform.TopBand(140, 150, 50, 50);
        dialog.answerText = Label(card, "ReportAnswer", "", Theme.Small, Theme.CardSubtext, bold: true);
        dialog.answerText.wrap = true;
        dialog.answerText.rectTransform.TopBand(294, 92, 50, 50);

        // Below the answer line with room to spare when it takes two lines.
        const float reasonsTop = 420;
        var form = Node(card, "Form");
        form.Rect.Stretch();
        dialog.form = form;
        dialog.reasons = new Button[ReportDialog.ReasonKeys.Length];
        for (int i = 0; i < dialog.reasons.Length; i++)
        {
            int reason = i;
            var b = LocalPill(form, $"Reason{i + 1}", ReportDialog.ReasonKeys[i], Theme.Track, Theme.CardText, () => dialog.Choose(reason), Theme.Body - 4);
            b.GetComponent<Image>()!.shadow = 0;
            b.rectTransform.TopBand(reasonsTop + i * 116, 100, 60, 60);
            dialog.reasons[i] = b;
        }
        var field = Node(form, "NoteField");
        var box = Card(field, Rgba.Clear, 24, 0);
        box.outline = Theme.Track;
        box.outlineWidth = 4;
        field.Rect.TopBand(reasonsTop + 5 * 116 + 10, 100, 60, 60);
        dialog.noteText = Label(field, "NoteText", "", Theme.Small, Theme.CardSubtext, align: TextAnchor.MiddleLeft);
        // The hint may take two lines; a typed note shows one line of its end.
        dialog.noteText.wrap = true;
        dialog.noteText.rectTransform.Stretch(28, 0, 28, 0);

        dialog.messageText = Label(card, "Message", "", Theme.Body, Theme.CardText, bold: true);
        dialog.messageText.wrap = true;
        dialog.messageText.rectTransform.TopBand(480, 300, 60, 60);
        dialog.messageText.gameObject.SetActive(false);

        var cancel = LocalPill(form, "CancelButton", "report.cancel", Theme.Track, Theme.CardText, dialog.Close, Theme.Body);
        cancel.GetComponent<Image>()!.shadow = 0;
        cancel.rectTransform.Place(new Vector2(0, 1), new Vector2(0, 1), V(60, -50), V(390, 120));
        var send = LocalPill(card, "SendButton", "report.send", Theme.Accent, Theme.CardText, dialog.Send, Theme.Body, Theme.AccentDark);
        send.rectTransform.Place(new Vector2(1, 1), new Vector2(1, 1), V(-60, -50), V(390, 120));
        dialog.sendButton = send;
        var close = LocalPill(card, "CloseButton", "report.close", Theme.Accent, Theme.CardText, dialog.Close, Theme.Body, Theme.AccentDark);
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -50), V(500, 120));
        close.gameObject.SetActive(false);
        dialog.closeButton = close.gameObject;
        return dialog;
    }
}
