/*
 * Builds the card that offers to resume a saved level and wires its three buttons to the
 * LevelResumeScreen it returns. The level's text stays empty and the category's place has no
 * button yet; the screen receives both, with a factory for that button, to fill in when it knows
 * the saved level.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The resume offer: a card over the menus with the saved level's category, continue and new game.</summary>
public static class ResumeView
{
    public static LevelResumeScreen Build(GameObject screens)
    {
        var screen = Chrome.Screen<LevelResumeScreen>(screens, ScreenID.GameResumeScreen);
        var (layer, card) = Chrome.Dialogue(screen.gameObject, "Dialogue", 900, 900);
        // The screen object governs whether the offer is seen, so the dialogue's layer is switched
        // on here and needs no opening of its own.
        layer.SetActive(true);
        LocalLabel(card, "Title", "resume.title", Theme.Title, Theme.CardText, bold: true).rectTransform.TopBand(50, 100, 40, 40);
        var cat = Node(card, "Category");
        cat.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 180), V(160, 160));
        screen.catTrans = cat;
        // Makes a white button that fills whatever parent it is given, so inside catTrans it is
        // 160 by 160. It sets no picture and no listener.
        screen.catButtonTemplate = parent =>
        {
            var o = Node(parent, "CategoryButton");
            o.Rect.Stretch();
            o.AddComponent<Image>().color = Rgba.White;
            return o.AddComponent<Button>();
        };
        var body = LocalLabel(card, "Message", "resume.body", Theme.Body - 4, Theme.CardSubtext);
        body.wrap = true;
        body.rectTransform.TopBand(360, 120, 60, 60);
        screen.levelText = Label(card, "LevelText", "", Theme.Body, Theme.CardText, bold: true);
        screen.levelText.rectTransform.TopBand(480, 50, 60, 60);
        screen.continueButton = LocalPill(card, "ContinueButton", "resume.continue", Theme.Accent, Theme.CardText, screen.OnContinueButtonClicked, Theme.Heading - 6, Theme.AccentDark);
        screen.continueButton.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 560), V(640, 124));
        // With the focus here, confirming on a keyboard or controller continues the saved level
        // rather than starting a new one.
        screen.continueButton.gameObject.AddComponent<DefaultFocus>();
        var fresh = LocalPill(card, "NewGameButton", "resume.new_game", Theme.Secondary, Rgba.White, screen.OnNewGameButtonClicked, Theme.Body, Theme.SecondaryDark);
        fresh.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, 714), V(640, 116));
        var back = IconButton(card, "BackButton", "✖", Theme.CardFaint, screen.OnBackPress, 72);
        back.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-30, 30), V(72, 72));
        return screen;
    }
}
