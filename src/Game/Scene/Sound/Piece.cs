using System.Globalization;

namespace Brainrow.Game.Scene.Sound;

/// <summary>
/// A small sequencer: a piece is a tempo and a set of parts, each an instrument playing a line
/// written in a compact score, and it renders itself to samples.
/// </summary>
/// <remarks>
/// A line is tokens between bar lines "|": a note is its name, octave and length ("E5q", "Bb3h.",
/// "C4+E4+G4w" for several at once), "r" a rest, "x" and "X" a soft and an accented drum hit.
/// Lengths: w h q e s (whole to sixteenth), a dot adds half. A chord line names chords instead
/// ("Cmaj7w", "Am7h", "Gsus4q"). Every bar is checked to be full, so a slip in the score is an
/// error, not a stumble in the music.
/// </remarks>
public sealed class Piece(string name, float bpm, int beatsPerBar, int bars)
{
    // Parts are read when the piece is rendered, on the worker: naming them costs start-up nothing.
    private readonly List<Func<Line>> parts = new();

    public string Name { get; } = name;

    /// <summary>The piece's length, given with it so it is known before the parts are read; every part must fill it.</summary>
    public int Bars { get; } = bars;

    public double Seconds => Bars * beatsPerBar * 60.0 / bpm;

    public int SampleCount(int rate) => (int)Math.Round(Seconds * rate);

    /// <summary>A line of notes or drum hits. Several voices take turns, so one note can ring under the next.</summary>
    public Piece Part(Instrument instrument, float level, string score, int voices = 1) => Add(() =>
    {
        var events = Parse(score, chords: false, beatsPerBar, out double beats);
        return new Line(instrument, level, voices, events, beats);
    });

    /// <summary>Chords held for their length, each note in its own voice, voiced close to the given note.</summary>
    public Piece Chords(Instrument instrument, float level, string chords, int around = 60) => Add(() =>
    {
        var events = Parse(chords, chords: true, beatsPerBar, out double beats);
        var voiced = events.Select(e => e with { Notes = Voicing(e.Notes, around) }).ToList();
        int voices = voiced.Max(e => e.Notes.Length);
        return new Line(instrument, level, voices, voiced, beats, ChordVoices: true);
    });

    /// <summary>Chords broken into a figure: the pattern's numbers pick chord notes upwards from the lowest, one per step.</summary>
    public Piece Arpeggio(Instrument instrument, float level, string chords, string pattern, string step = "e", int around = 64, int voices = 3) => Add(() =>
    {
        var figure = pattern.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => int.Parse(p, CultureInfo.InvariantCulture)).ToArray();
        double stepBeats = Length(step, "arpeggio step");
        var events = new List<Event>();
        var parsed = Parse(chords, chords: true, beatsPerBar, out double beats);
        foreach (var chord in parsed)
        {
            var notes = Voicing(chord.Notes, around);
            int n = 0;
            for (double at = 0; at < chord.Beats - 1e-9; at += stepBeats, n++)
            {
                if (chord.Notes.Length == 0) continue;
                int pick = figure[n % figure.Length];
                int note = notes[pick % notes.Length] + 12 * (pick / notes.Length);
                events.Add(new Event(chord.Start + at, Math.Min(stepBeats, chord.Beats - at), [note], 0.85f, chord.Bar));
            }
        }
        return new Line(instrument, level, voices, events, beats);
    });

    private Piece Add(Func<Line> part)
    {
        parts.Add(part);
        return this;
    }

    /// <summary>Reads every part, each checked to fill the piece exactly.</summary>
    private List<Line> Lines()
    {
        var lines = parts.Select(read => read()).ToList();
        foreach (var (line, i) in lines.Select((l, i) => (l, i + 1)))
        {
            if (Math.Abs(line.Beats - Bars * beatsPerBar) > 1e-6)
                throw new FormatException($"{Name}: part {i} is {line.Beats / beatsPerBar} bars long, the piece {Bars}");
        }
        return lines;
    }

    /// <summary>The whole piece once through, mono. It fades in over its first milliseconds and out over its last beat, so it starts and ends at silence and loops without a seam.</summary>
    public float[] Render(int rate)
    {
        double secondsPerBeat = 60.0 / bpm;
        int total = SampleCount(rate);
        var mix = new float[total];
        uint seed = 1;
        foreach (var line in Lines())
        {
            var voices = Enumerable.Range(0, line.Voices).Select(_ => new Voice(line.Instrument, rate, seed++)).ToArray();
            var jitter = new Random((int)seed * 7919);
            int turn = 0;
            foreach (var e in line.Events)
            {
                if (e.Notes.Length == 0) continue;
                // A player is never exactly on the grid: a few milliseconds and a little loudness either way.
                int shift = (int)((jitter.NextDouble() - 0.5) * 0.006 * rate);
                int start = Math.Clamp((int)Math.Round(e.Start * secondsPerBeat * rate) + shift, 0, total);
                int length = Math.Max(1, (int)Math.Round(e.Beats * secondsPerBeat * rate * (line.ChordVoices ? 1 : 0.92)));
                float velocity = line.Level * e.Velocity * (0.94f + 0.12f * (float)jitter.NextDouble());
                for (int k = 0; k < e.Notes.Length; k++)
                {
                    var voice = line.ChordVoices ? voices[k] : voices[turn];
                    voice.Play(mix, start, length, Hz(e.Notes[k] == Hit ? line.Instrument.HitNote : e.Notes[k]), velocity);
                }
                if (!line.ChordVoices) turn = (turn + 1) % voices.Length;
            }
            foreach (var v in voices) v.Finish(mix, total);
        }
        Fade(mix, (int)(0.005 * rate), (int)(secondsPerBeat * rate));
        return mix;
    }

    /// <summary>Raised-cosine fades at both ends, down to exact silence at the first and last sample.</summary>
    public static void Fade(float[] samples, int fadeIn, int fadeOut)
    {
        int n = samples.Length;
        for (int i = 0; i < fadeIn && i < n; i++) samples[i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeIn);
        for (int i = 0; i < fadeOut && i < n; i++) samples[n - 1 - i] *= 0.5f - 0.5f * MathF.Cos(MathF.PI * i / fadeOut);
    }

    public static float Hz(int midi) => 440f * MathF.Pow(2, (midi - 69) / 12f);

    /// <summary>Stands for a drum hit in a line; it sounds the instrument's own note.</summary>
    private const int Hit = -1;

    private static readonly Dictionary<string, int[]> Qualities = new()
    {
        [""] = [0, 4, 7],
        ["m"] = [0, 3, 7],
        ["7"] = [0, 4, 7, 10],
        ["maj7"] = [0, 4, 7, 11],
        ["m7"] = [0, 3, 7, 10],
        ["sus2"] = [0, 2, 7],
        ["sus4"] = [0, 5, 7],
        ["add9"] = [0, 4, 7, 14],
        ["6"] = [0, 4, 7, 9],
        ["dim"] = [0, 3, 6],
    };

    /// <summary>Each chord note moved by octaves into the twelve semitones centred on <paramref name="around"/>, low to high: a hand that stays in one place.</summary>
    private static int[] Voicing(int[] notes, int around)
    {
        int low = around - 6;
        return notes.Select(n => low + ((n - low) % 12 + 12) % 12).Distinct().Order().ToArray();
    }

    private static List<Event> Parse(string score, bool chords, double barLength, out double beats)
    {
        var events = new List<Event>();
        double at = 0, barStart = 0;
        int bar = 1;
        foreach (var token in score.Replace("|", " | ").Split((char[])[' ', '\n', '\r', '\t'], StringSplitOptions.RemoveEmptyEntries))
        {
            if (token == "|")
            {
                if (at > barStart + 1e-9)
                {
                    if (Math.Abs(at - barStart - barLength) > 1e-9)
                        throw new FormatException($"bar {bar} is {at - barStart} beats long, not {barLength}: {score.Trim()[..Math.Min(60, score.Trim().Length)]}…");
                    bar++;
                    barStart = at;
                }
                continue;
            }
            var (what, length) = Split(token);
            double len = Length(length, token);
            int[] notes;
            float velocity = 0.9f;
            if (what == "r") notes = [];
            else if (what is "x" or "X")
            {
                notes = [Hit];
                velocity = what == "X" ? 1f : 0.6f;
            }
            else if (chords) notes = Chord(what, token);
            else notes = what.Split('+').Select(n => Note(n, token)).ToArray();
            events.Add(new Event(at, len, notes, velocity, bar));
            at += len;
        }
        if (at > barStart + 1e-9 && Math.Abs(at - barStart - barLength) > 1e-9)
            throw new FormatException($"bar {bar}, the last, is {at - barStart} beats long, not {barLength}");
        beats = at;
        return events;
    }

    private static (string What, string Length) Split(string token)
    {
        int end = token.Length;
        while (end > 0 && token[end - 1] == '.') end--;
        if (end == 0) throw new FormatException($"'{token}' has no length");
        return (token[..(end - 1)], token[(end - 1)..]);
    }

    private static double Length(string length, string token)
    {
        double beats = length[0] switch
        {
            'w' => 4,
            'h' => 2,
            'q' => 1,
            'e' => 0.5,
            's' => 0.25,
            _ => throw new FormatException($"'{token}': the length '{length[0]}' is not one of w h q e s"),
        };
        for (int i = 1; i < length.Length; i++) beats *= 1.5;
        return beats;
    }

    private static int Note(string name, string token)
    {
        if (name.Length < 2) throw new FormatException($"'{token}' is not a note");
        int i = 1;
        int pitch = PitchClass(name[0], token);
        if (name[i] is '#' or 'b')
        {
            pitch += name[i] == '#' ? 1 : -1;
            i++;
        }
        if (!int.TryParse(name[i..], NumberStyles.None, CultureInfo.InvariantCulture, out int octave))
            throw new FormatException($"'{token}' has no octave");
        return 12 * (octave + 1) + pitch;
    }

    private static int[] Chord(string symbol, string token)
    {
        if (symbol.Length == 0) throw new FormatException($"'{token}' names no chord");
        int i = 1;
        int root = PitchClass(symbol[0], token);
        if (symbol.Length > 1 && symbol[1] is '#' or 'b')
        {
            root += symbol[1] == '#' ? 1 : -1;
            i++;
        }
        if (!Qualities.TryGetValue(symbol[i..], out var intervals))
            throw new FormatException($"'{token}': the chord '{symbol[i..]}' is not known");
        return intervals.Select(n => 48 + root + n).ToArray();
    }

    private static int PitchClass(char letter, string token) => letter switch
    {
        'C' => 0,
        'D' => 2,
        'E' => 4,
        'F' => 5,
        'G' => 7,
        'A' => 9,
        'B' => 11,
        _ => throw new FormatException($"'{token}' is not a note"),
    };

    private sealed record Event(double Start, double Beats, int[] Notes, float Velocity, int Bar);

    private sealed record Line(Instrument Instrument, float Level, int Voices, List<Event> Events, double Beats, bool ChordVoices = false);
}
