namespace Brainrow.Game.Scene.Sound;

/// <summary>The two pieces of music, as scores. See docs/music.md for the notation and how to add one.</summary>
public static class Pieces
{
    /// <summary>"Sunny Steps": C major, 92 beats a minute, 26 bars (68 s). Flute tune, bell answer, kalimba, pad, bass, shaker.</summary>
    public static Piece Menu()
    {
        const string intro = "| rw | rw |";
        const string tuneA = """
            | E5q. D5e C5q G4q | A4q C5q E5h    | F5q. E5e D5q C5q | D5h B4q rq       |
            | E5q. D5e C5q E5q | A5q. G5e E5q C5q | F5q A5q G5q F5q | E5h. rq          |
            """;
        const string answerB = """
            | A5q. G5e F5q C5q | D5q. E5e D5q B4q | E5q G5q B5q G5q | A5h. E5q         |
            | F5q. E5e D5q A4q | B4q D5q G5h      | G5q E5q C#5q E5q | F5q D5q B4q D5q |
            """;
        const string tuneA2 = """
            | E5q. D5e C5q G4q | A4q C5q E5q A5q | C6q. A5e F5q A5q | G5q. F5e D5q B4q |
            | A5q F5q D5q B4q  | C5w             |
            """;
        const string ending = "| C5q E5q A5h | G5h. rq |";

        const string chords = """
            | Cmaj7w | Fmaj7w |
            | Cw | Amw | Fw | Gw | Cw | Amw | Dm7h G7h | Cw |
            | Fw | Gw | Emw | Amw | Dm7w | Gw | Em7h A7h | Dm7h G7h |
            | Cw | Amw | Fw | Gw | Fh Gh | Cw |
            | Fmaj7w | Cmaj7w |
            """;
        const string bass = """
            | C3h G2h | F2h C3h |
            | C3h G2q C3q | A2h E2q A2q | F2h C3q F2q | G2h D3q G2q | C3h G2q C3q | A2h E2q A2q | D3h G2h | C3h G2h |
            | F2h C3q F2q | G2h D3q G2q | E2h B2q E2q | A2h E2q A2q | D3h A2q D3q | G2h D3q G2q | E2h A2h | D3h G2h |
            | C3h G2q C3q | A2h E2q A2q | F2h C3q F2q | G2h D3q G2q | F2h G2h | C3h G2q C3q |
            | F2w | C3w |
            """;
        const string shake = "| xe Xe xe Xe xe Xe xe Xe |";
        const string kick = "| Xq rq xq rq |";
        const string brush = "| rq xq rq Xq |";

        return new Piece("MenuMusic", bpm: 92, beatsPerBar: 4, bars: 26)
            .Part(Instrument.Flute, 0.42f, intro + tuneA + Rest(8) + tuneA2 + ending)
            .Part(Instrument.Bell, 0.36f, Rest(10) + answerB + Rest(8), voices: 2)
            .Chords(Instrument.Pad, 0.13f, chords, around: 60)
            .Arpeggio(Instrument.Pluck, 0.17f, chords, "0 1 2 1 3 2 1 2", around: 62)
            .Part(Instrument.Bass, 0.42f, bass)
            .Part(Instrument.Shaker, 0.3f, Repeat(shake, 25) + Rest(1), voices: 2)
            .Part(Instrument.Kick, 0.3f, Rest(2) + Repeat(kick, 22) + Rest(2))
            .Part(Instrument.Brush, 0.16f, Rest(10) + Repeat(brush, 14) + Rest(2));
    }

    /// <summary>"Quiet Thinking": F major, 72 beats a minute, 20 bars (67 s). Bell tune over soft keys, pad and bass; a brushed, half-time pulse.</summary>
    public static Piece Gameplay()
    {
        const string tune = """
            | rw | rw |
            | rq A4q C5q E5q | D5h. C5q | rq Bb4q D5q F5q | E5h. rq | rq F5q E5q D5q | C5h. A4q | Bb4q A4q G4q D5q | C5h. rq |
            | D5q F5q A5h | G5h. E5q | rq C5q E5q G5q | F5h. rq | rq D5q F5q A5q | G5q. F5e E5h | C5h. A4q | Bb4h C5h |
            | D5h. rq | rw |
            """;
        const string chords = """
            | Fmaj7w | Bbmaj7w |
            | Fmaj7w | Am7w | Bbmaj7w | Cw | Dm7w | Bbmaj7w | Gm7w | Csus4h Ch |
            | Bbmaj7w | Cw | Am7w | Dm7w | Gm7w | Cw | Fmaj7w | Gm7h Csus4h |
            | Bbmaj7w | Csus4h Ch |
            """;
        const string bass = """
            | F2w | Bb2w |
            | F2h. C3q | A2h. E2q | Bb2h. F2q | C3h. G2q | D3h. A2q | Bb2h. F2q | G2h. D3q | C3h C3h |
            | Bb2h. F2q | C3h. G2q | A2h. E2q | D3h. A2q | G2h. D3q | C3h. G2q | F2h. C3q | G2h C3h |
            | Bb2w | C3h C3h |
            """;
        const string shake = "| xe xe Xe xe xe xe Xe xe |";
        const string pulse = "| Xh rh |";
        const string brush = "| rh xh |";

        return new Piece("gamePlayMusic", bpm: 72, beatsPerBar: 4, bars: 20)
            .Part(Instrument.Bell, 0.4f, tune, voices: 2)
            .Arpeggio(Instrument.Keys, 0.2f, chords, "0 2 1 3", step: "q", around: 60)
            .Chords(Instrument.Pad, 0.15f, chords, around: 57)
            .Part(Instrument.Bass, 0.4f, bass)
            .Part(Instrument.Shaker, 0.2f, Rest(2) + Repeat(shake, 17) + Rest(1), voices: 2)
            .Part(Instrument.Kick, 0.24f, Rest(2) + Repeat(pulse, 16) + Rest(2))
            .Part(Instrument.Brush, 0.12f, Rest(2) + Repeat(brush, 16) + Rest(2));
    }

    private static string Rest(int bars) => Repeat("| rw |", bars);

    private static string Repeat(string bars, int times) => string.Concat(Enumerable.Repeat(bars + " ", times));
}
