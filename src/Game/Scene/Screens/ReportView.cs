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
        var (layer, card) = Chrome.Dialogue(gameplayScreen, "ReportDialog", 940, 1360);
        var dialog = layer.AddComponent<ReportDialog>();
        ReportDialog.Current = dialog;
        dialog.layer = layer;
        dialog.reasonFill = Theme.Track;
        dialog.chosenFill = Theme.Accent;

        var flag = IconButton(questionCard, "ReportButton", "⚑", new Rgba(0, 0, 0, 0), () =>
        {
            if (controller.activeRows.Count == 0) return;
            var row = controller.activeRows[controller.currentRow];
            if (row.question is { } q) dialog.Open(q, row.isAnswered);
        }, 68);
        flag.gameObject.Find("Icon")!.GetComponent<Text>()!.color = Theme.CardSubtext;
        Keys(flag, ['4']);
        // Beside the next-question arrow, clear of the progress line between the arrows.
        flag.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-24 - Theme.Board.NavButton - 14, 20 + (Theme.Board.NavButton - 68) / 2), V(68, 68));

        LocalLabel(card, "Title", "report.title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(40, 80, 40, 40);
        dialog.questionText = Label(card, "ReportQuestion", "", Theme.Body - 4, Theme.CardText, bold: true);
        dialog.questionText.wrap = true;
        dialog.questionText.minFontSize = 24;
        dialog.questionText.rectTransform.TopBand(140, 150, 50, 50);
        dialog.answerText = Label(card, "ReportAnswer", "", Theme.Small - 2, Theme.CardSubtext, bold: true);
        dialog.answerText.wrap = true;
        dialog.answerText.rectTransform.TopBand(300, 60, 50, 50);

        var form = Node(card, "Form");
        form.Rect.Stretch();
        dialog.form = form;
        dialog.reasons = new Button[ReportDialog.ReasonKeys.Length];
        for (int i = 0; i < dialog.reasons.Length; i++)
        {
            int reason = i;
            var b = LocalPill(form, $"Reason{i + 1}", ReportDialog.ReasonKeys[i], Theme.Track, Theme.CardText, () => dialog.Choose(reason), Theme.Body - 6);
            b.GetComponent<Image>()!.shadow = 0;
            b.rectTransform.TopBand(390 + i * 116, 100, 60, 60);
            dialog.reasons[i] = b;
        }
        var field = Node(form, "NoteField");
        var box = Card(field, Rgba.Clear, 24, 0);
        box.outline = Theme.Track;
        box.outlineWidth = 4;
        field.Rect.TopBand(390 + 5 * 116 + 10, 100, 60, 60);
        dialog.noteText = Label(field, "NoteText", "", Theme.Small - 4, Theme.CardSubtext, align: TextAnchor.MiddleLeft);
        dialog.noteText.minFontSize = 18;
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
