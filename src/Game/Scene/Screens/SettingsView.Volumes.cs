/*
 * Adds the panel with the two volume sliders to the settings card. BuildVolumes places the panel
 * at the height it is given and calls VolumeLine for music and for effects, then keeps the sliders
 * and the group around both lines in the SettingScreen. The sliders get their listeners here but
 * no value, which is left to the screen.
 */
using System.Numerics;
using Brainrow.Engine;
using Brainrow.Engine.Ui;
using Brainrow.Game.UI;
using static Brainrow.Game.Scene.UiFactory;

namespace Brainrow.Game.Scene.Screens;

/// <summary>The music and effects volumes, under the sound switch.</summary>
public static partial class SettingsView
{
    private const float LineHeight = 100;
    /// <summary>
    /// 20 more than the panel's own height of 2 * 100 + 20 = 220, which leaves a gap under it for a
    /// row placed by this constant.
    /// </summary>
    private const float VolumesHeight = 2 * LineHeight + 40;

    private static void BuildVolumes(GameObject card, SettingScreen screen, float top)
    {
        var block = Node(card, "Volumes");
        var face = Card(block, Theme.Track, 36, 0);
        face.gradientBottom = Rgba.Hex("#D8DCF0");
        face.raycastTarget = false;
        block.Rect.Place(new Vector2(0.5f, 0), new Vector2(0.5f, 0), V(0, top), V(RowWidth, 2 * LineHeight + 20));
        // The lines fade while the switch is off; the panel behind them stays like the other rows.
        var lines = Node(block, "Lines");
        lines.Rect.Stretch();
        screen.volumes = lines.AddComponent<CanvasGroup>();
        screen.musicVolume = VolumeLine(lines, "MusicVolume", "settings.music_volume", "♫", 10, Theme.Secondary, screen.OnMusicVolumeChanged, null);
        // The effects line starts at 110 and ends at 210, leaving 10 below it like the 10 above
        // the music line. It alone also reports the release of the slider.
        screen.effectsVolume = VolumeLine(lines, "EffectsVolume", "settings.effects_volume", "★", 10 + LineHeight, Theme.Accent, screen.OnEffectsVolumeChanged, screen.OnEffectsVolumeReleased);
    }

    /// <summary>A caption and a slider across the rest of the line.</summary>
    private static Slider VolumeLine(GameObject block, string name, string key, string glyph, float top, Rgba colour, Action<float> changed, Action<float>? released)
    {
        var line = Node(block, name + "Line");
        line.Rect.TopBand(top, LineHeight);
        Label(line, "Glyph", glyph, Theme.Body, Theme.CardText, bold: true).rectTransform.Place(new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), V(74, 0), V(80, 80));
        // The right margin of RowWidth - 390 ends the caption at 390 from the left whatever the
        // row's width, 10 before the slider's box at 400.
        LocalLabel(line, "Caption", key, Theme.Body - 4, Theme.CardText, bold: true, TextAnchor.MiddleLeft).rectTransform.Stretch(150, 0, RowWidth - 390, 0);

        // The slider's box is taller than its track, so it is easy to catch with a finger.
        var o = Node(line, name);
        var hit = o.AddComponent<Image>();
        // Clear but still there to take the press: the track, fill, knob and ring have
        // raycastTarget off, so the whole box, 80 high, answers as one.
        hit.color = new Rgba(0, 0, 0, 0);
        o.Rect.Stretch(400, 10, 60, 10);
        var track = Node(o, "Track");
        Card(track, Rgba.Hex("#B9BFDD"), 12, 0).raycastTarget = false;
        track.Rect.anchorMin = new Vector2(0, 0.5f);
        track.Rect.anchorMax = new Vector2(1, 0.5f);
        track.Rect.offsetMin = V(0, -12);
        // Anchored to the box's middle line and 12 to either side, the track is 24 high and
        // follows the box's width.
        track.Rect.offsetMax = V(0, 12);
        var fill = Node(track, "Fill");
        Card(fill, colour, 12, 0).raycastTarget = false;
        fill.Rect.Stretch();
        var handle = Node(o, "Handle");
        var knob = Card(handle, Rgba.White, 30, 6);
        knob.raycastTarget = false;
        // The knob starts at the track's right end, matching the full fill. It reaches 30 past
        // that end, within the 60 kept free on the right.
        handle.Rect.Place(new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(60, 60));
        var ring = Node(handle, "Ring");
        Card(ring, colour, 16, 0).raycastTarget = false;
        ring.Rect.Place(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), V(0, 0), V(32, 32));

        var slider = o.AddComponent<Slider>();
        slider.fillRect = fill.Rect;
        slider.handleRect = handle.Rect;
        slider.onValueChanged.AddPersistentListener(changed);
        if (released is not null) slider.onRelease.AddPersistentListener(released);
        return slider;
    }
}
