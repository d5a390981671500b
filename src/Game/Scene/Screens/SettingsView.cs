/*
 * Assembles the settings screen: a dimmed backdrop, a centred card with rows for sound, volumes,
 * language, help and quit, and two dialogues, one to pick a language and one to confirm quitting.
 * Build is the way in. It makes the SettingScreen first, because the rows and pills wire their
 * presses to its methods and the objects it has to reach are stored in its fields. Row, Icon and
 * SoundState make the parts that rows share. The table of language names has to follow the
 * Languages enum, since its indexes are cast to that type.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;
using M = Brainrow.Game.Scene.Theme.Menus;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The settings card over the current screen: sound, language and help, and the language dialogue.</summary>
public static partial class SettingsView
{
    /// <summary>Each language by its own name, in the order of <see cref="Languages"/>.</summary>
    private static readonly string[] LanguageNames = ["Dansk", "Nederlands", "English", "Français", "Deutsch", "Italiano", "Norsk", "Español"];

    private const float RowWidth = 800;
    /// <summary>
    /// Rows start 180 apart, which leaves 30 between them; their tops are written out in Build, so
    /// a new height means new tops there too.
    /// </summary>
    private const float RowHeight = 150;

    public static SettingScreen Build(GameObject screens)
    {
        var screen = Chrome.Screen<SettingScreen>(screens, ScreenID.SettingScreen);
        // Made before the card, so that the card lies over the dimming and not under it.
        var dim = Fill(screen.gameObject, "Dim", Theme.Dim);
        dim.Rect.Stretch();
        var card = Node(screen.gameObject, "Card");
        Card(card, Theme.Card, M.CardRadius + 4, 14);
        // The volumes block adds its height here and to the top of each row below it. The last row
        // ends at 740 + 150 = 890 plus that height, 80 above the card's bottom edge.
        card.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(900, 970 + VolumesHeight));
        // The side margins of 140 keep a long title clear of the close button, which takes up 36 +
        // 80 = 116 at the right.
        LocalLabel(card, "Title", "settings.title", Theme.Title, Theme.CardText, bold: true).rectTransform.TopBand(50, 100, 140, 140);
        var close = IconButton(card, "CloseButton", "✖", Theme.CardFaint, screen.OnBackPress, 80);
        close.rectTransform.Place(new Vector2(1, 0), new Vector2(1, 0), V(-36, 50), V(80, 80));

        var sound = Row(card, "SoundButton", "settings.sound", 200, screen.OnMusicButtonClick);
        sound.gameObject.AddComponent<DefaultFocus>();
        // Both states cover the same area of the row, so just one of them should be active at a
        // time.
        screen.soundOn = SoundState(sound, "SoundOn", "♪", Theme.Success, "settings.sound_on");
        screen.soundOff = SoundState(sound, "SoundOff", "♪", Theme.Locked, "settings.sound_off");
        BuildVolumes(card, screen, 200 + RowHeight + 20);

        var language = Row(card, "LanguageButton", "settings.language", 380 + VolumesHeight, screen.OnLanguageButtonClick);
        var globe = Icon(language.gameObject, "Icon", "", Theme.Secondary);
        // The drawing is inset by 20 on each side of the 88 disc, which leaves 48, the size the
        // other icons' glyphs have.
        DrawnIcon(globe, "Globe", IconKind.Globe, Rgba.White, Theme.Secondary).rectTransform.Stretch(20, 20, 20, 20);
        screen.languageButton = language;
        // One label per language, all in the same place and all hidden, so showing a language
        // means activating the label at its enum value. ToArray runs the Select at once; left
        // lazy, it would build new labels on each pass.
        screen.languageText = LanguageNames.Select((name, i) =>
        {
            var label = Label(language.gameObject, "Language" + ((Languages)i).ToString(), name, Theme.Body - 4, Theme.SecondaryDark, bold: true, TextAnchor.MiddleRight);
            // Starts at 800 - 330 = 470, exactly where the row's caption ends, so the two cannot
            // overlap.
            label.rectTransform.Stretch(RowWidth - 330, 0, 40, 0);
            label.gameObject.SetActive(false);
            return label.gameObject;
        }).ToArray();

        var help = Row(card, "HowToPlayButton", "settings.how_to_play", 560 + VolumesHeight, screen.OnHowToPlayPressed);
        Icon(help.gameObject, "Icon", "ℹ", Theme.Accent);
        Label(help.gameObject, "Go", "→", Theme.Body, Theme.CardText, bold: true, TextAnchor.MiddleRight).rectTransform.Stretch(RowWidth - 120, 0, 40, 0);

        var quit = Row(card, "QuitButton", "settings.quit", 740 + VolumesHeight, screen.OnQuitButtonClick);
        Icon(quit.gameObject, "Icon", "✖", Theme.Danger);

        // The dialogues hang on the screen and not on the card, and come after it, so they can
        // cover the whole card.
        BuildLanguageDialogue(screen);
        BuildQuitDialogue(screen);
        return screen;
    }

    /// <summary>A wide rounded row with an icon space at the left and a caption beside it.</summary>
    private static Button Row(GameObject card, string name, string key, float top, Action press)
    {
        var o = Node(card, name);
        var face = Card(o, Theme.Track, 36, 0);
        face.gradientBottom = Rgba.Hex("#D8DCF0");
        o.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, top), V(RowWidth, RowHeight));
        var b = o.AddComponent<Button>();
        b.onClick.AddPersistentListener(press);
        // The left 150 clears the icon, which ends at 30 + 88 = 118; the right 330 is kept for the
        // pill, language name or arrow.
        LocalLabel(o, "Caption", key, Theme.Body + 2, Theme.CardText, bold: true, TextAnchor.MiddleLeft).rectTransform.Stretch(150, 0, 330, 0);
        return b;
    }

    private static GameObject Icon(GameObject row, string name, string glyph, Rgba colour)
    {
        var icon = Node(row, name);
        // The disc takes no raycasts, so a press on it reaches the row's button.
        Card(icon, colour, 44, 0).raycastTarget = false;
        icon.Rect.Place(new Vector2(0, 0.5f), new Vector2(0, 0.5f), V(30, 0), V(88, 88));
        // The amber disc is too light for white: its glyph is dark.
        Label(icon, "Glyph", glyph, 48, colour == Theme.Accent ? Theme.CardText : Rgba.White, bold: true).rectTransform.Stretch();
        return icon;
    }

    /// <summary>The sound icon and its On/Off pill for one state of the switch.</summary>
    private static GameObject SoundState(Button row, string name, string glyph, Rgba colour, string key)
    {
        var state = Node(row.gameObject, name);
        state.Rect.Stretch();
        var icon = Icon(state, "Icon", glyph, colour);
        // The object's name picks the case: only "SoundOff" gets the bar across its icon, so
        // renaming that state in Build would lose the bar.
        if (name == "SoundOff")
        {
            var slash = Node(icon, "Slash");
            Card(slash, Theme.Danger, 4, 0).raycastTarget = false;
            slash.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(70, 8));
        }
        var pill = Node(state, "Pill");
        Card(pill, colour, 30, 0).raycastTarget = false;
        pill.Rect.Place(new Vector2(1, 0.5f), new Vector2(1, 0.5f), V(-36, 0), V(200, 64));
        LocalLabel(pill, "Label", key, Theme.Small, Rgba.White, bold: true).rectTransform.Stretch(12, 0, 12, 0);
        return state;
    }

    private static void BuildQuitDialogue(SettingScreen screen)
    {
        var (layer, card) = Chrome.Dialogue(screen.gameObject, "QuitDialogue", 820, 420);
        screen.quitDialogue = layer;
        LocalLabel(card, "Title", "settings.quit_title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(60, 100, 40, 40);
        var cancel = LocalPill(card, "CancelButton", "settings.quit_cancel", Theme.Track, Theme.CardText, screen.OnQuitCancel, Theme.Body + 4);
        // The pills are 330 wide with centres at -185 and 185, which leaves 40 between them.
        cancel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(-185, -60), V(330, 120));
        // Cancel is where the focus lands: a stray press keeps the game open.
        cancel.gameObject.AddComponent<DefaultFocus>();
        var quit = LocalPill(card, "ConfirmButton", "settings.quit_confirm", Theme.Danger, Rgba.White, screen.OnQuitConfirm, Theme.Body + 4);
        quit.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(185, -60), V(330, 120));
    }

    private static void BuildLanguageDialogue(SettingScreen screen)
    {
        var (layer, card) = Chrome.Dialogue(screen.gameObject, "LanguageDialogue", 900, 960);
        screen.LangDialogue = layer;
        // The screen gets both looks, so it can mark the current language without knowing the
        // theme.
        screen.greenSprite = M.LanguageCurrent;
        screen.blueSprite = M.LanguageOther;
        LocalLabel(card, "Title", "lang.title", Theme.Heading, Theme.CardText, bold: true).rectTransform.TopBand(50, 90, 40, 40);
        const float width = 370, height = 120, gap = 30, top = 180;
        for (int i = 0; i < LanguageNames.Length; i++)
        {
            // Two columns, filled left to right. Index 5 gives row 2, column 1: x is (370 + 30) /
            // 2 = 200 and y is 180 + 2 * 150 = 480. Eight names fill four rows and end at 750, 40
            // above the close pill; a ninth would start a row at 780 and run into it.
            int row = i / 2, column = i % 2;
            var o = Node(card, "Language" + ((Languages)i).ToString());
            var image = o.AddComponent<Image>();
            // No language is marked as current while building; each button starts with the look of
            // the others.
            image.sprite = M.LanguageOther;
            image.shadow = 6;
            o.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V((column == 0 ? -1 : 1) * (width + gap) / 2, top + row * (height + gap)), V(width, height));
            var button = o.AddComponent<Button>();
            o.AddComponent<LanguageButton>().language = (Languages)i;
            Label(o, "Label", LanguageNames[i], Theme.Body, Rgba.White, bold: true).rectTransform.Stretch(16, 0, 16, 0);
            // Added in enum order, so a button's place in the list equals its language's value as
            // long as the list was empty before.
            screen.buttonsList.Add(button);
        }
        var close = LocalPill(card, "CloseButton", "lang.close", Theme.Accent, Theme.CardText, screen.OnLangDialogueClose, Theme.Body + 4, Theme.AccentDark);
        close.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0.5f, 1), V(0, -50), V(520, 120));
    }
}
