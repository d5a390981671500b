using System.Globalization;
using Brainrow.Engine;
using Brainrow.Game;
using Brainrow.Game.Managers;

namespace Brainrow.Hosting;

/// <summary>Outcome of a script: whether it passed, and the first failure with its line.</summary>
public sealed record ScriptResult(bool Passed, int Line, string Message, bool Quit);

/// <summary>
/// Plays a script of commands, one a line: wait, frames, click, type, press, hold, expect,
/// screenshot, dump, quit. The first failing line stops the script with its number and why.
/// </summary>
public sealed partial class ScriptRunner(IFrameDriver driver, TextWriter output)
{
    /// <summary>Longest line a script may hold; longer ones are refused, not cut.</summary>
    public const int MaxLineLength = 4096;
    /// <summary>Upper bounds that keep one line from hanging the runner.</summary>
    public const float MaxWaitSeconds = 3600;
    public const int MaxFrames = 216_000;
    private const int EchoLength = 80;

    private readonly UiDriver ui = new(driver);

    public ScriptResult Run(IEnumerable<string> lines)
    {
        int number = 0;
        foreach (var raw in lines)
        {
            number++;
            if (raw.Length > MaxLineLength) return Fail(number, raw, $"the line is longer than {MaxLineLength} characters");
            var line = raw.Trim();
            if (line.Length == 0 || line.StartsWith('#')) continue;
            try
            {
                if (!Execute(line) || Application.QuitRequested) return new ScriptResult(true, number, "quit", Quit: true);
            }
            catch (DriverException ex)
            {
                return Fail(number, line, ex.Message);
            }
            catch (Exception ex) when (ex is FormatException or ArgumentException or InvalidOperationException)
            {
                return Fail(number, line, ex.Message);
            }
        }
        return new ScriptResult(true, number, "end of script", Quit: false);
    }

    private ScriptResult Fail(int number, string line, string why)
    {
        var message = $"line {number}: {Echo(why, 2 * EchoLength)} ({Echo(line, EchoLength)})";
        output.WriteLine("script failed: " + message);
        return new ScriptResult(false, number, message, Quit: true);
    }

    // Control characters of a bad line (escape sequences, binary) are not passed on to the terminal.
    private static string Echo(string text, int length)
    {
        var shown = string.Concat(text.Select(c => char.IsControl(c) ? '\uFFFD' : c));
        return shown.Length <= length ? shown : shown[..length] + "…";
    }

    /// <summary>Runs one command; false means quit.</summary>
    private bool Execute(string line)
    {
        var (command, rest) = Split(line);
        switch (command)
        {
            case "wait":
                ui.Wait(Seconds(rest));
                break;
            case "frames":
                ui.Frames(FrameCount(rest));
                break;
            case "click":
                ui.Click(Argument(rest, "a path or \"shown text\""));
                break;
            case "slide":
                {
                    var (target, value) = Split(rest);
                    if (!float.TryParse(value.Trim(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v))
                        throw new FormatException("slide needs a target and a value from 0 to 1, e.g. slide SettingScreen/Card/MusicVolume 0.5");
                    ui.Slide(Argument(target, "a path or \"shown text\""), v);
                    break;
                }
            case "type":
                ui.Type(Unquote(Argument(rest, "text")));
                break;
            case "press":
                ui.Press(Key(rest));
                break;
            case "hold":
                {
                    var (key, count) = Split(rest);
                    // A controller button is two words: hold pad a 30.
                    if (key.Equals("pad", StringComparison.OrdinalIgnoreCase))
                    {
                        var (button, frames) = Split(count);
                        (key, count) = ($"pad {button}", frames);
                    }
                    ui.Hold(Key(key), FrameCount(count));
                    break;
                }
            case "expect":
                Expect(rest);
                break;
            case "screenshot":
                driver.Screenshot(Argument(rest, "a file name"));
                break;
            case "dump":
                output.Write(ui.Dump());
                break;
            case "play":
                Play(rest);
                break;
            case "live":
                driver.Live(Seconds(rest));
                break;
            case "answer":
                if (rest.Trim() == "all") ui.AnswerAllRows();
                else if (rest.Trim().Length == 0) ui.AnswerCurrentRow();
                else throw new FormatException("answer what? use: answer, or answer all");
                break;
            case "quit":
                return false;
            default:
                throw new FormatException($"unknown command '{command}'");
        }
        return true;
    }

    private void Expect(string rest)
    {
        var (kind, args) = Split(rest);
        switch (kind)
        {
            case "active":
            case "inactive":
                {
                    var id = Enum.GetNames<ScreenID>().Contains(args.Trim(), StringComparer.Ordinal)
                        ? Enum.Parse<ScreenID>(args.Trim())
                        : throw new FormatException($"'{args.Trim()}' is not a screen id");
                    var screen = ScreenManager.Instance.GetScreen(id) ?? throw new DriverException($"the scene has no screen {id}");
                    bool want = kind == "active";
                    if (screen.IsActive() != want)
                        throw new DriverException($"expected {id} to be {kind}, but it is {(screen.IsActive() ? "active" : "inactive")}");
                    break;
                }
            case "text":
                {
                    var (path, expected) = Split(args);
                    var actual = ui.TextOf(path);
                    var want = Unquote(expected);
                    if (actual != want) throw new DriverException($"expected {path} to show \"{want}\", but it shows \"{actual}\"");
                    break;
                }
            default:
                throw new FormatException($"unknown expectation '{kind}' (use active, inactive or text)");
        }
    }

    private static (string Head, string Tail) Split(string s)
    {
        s = s.Trim();
        if (s.StartsWith('"'))
        {
            int end = s.IndexOf('"', 1);
            if (end < 0) throw new FormatException("a quote is not closed");
            return (s[..(end + 1)], s[(end + 1)..].Trim());
        }
        int space = s.IndexOf(' ');
        return space < 0 ? (s, "") : (s[..space], s[(space + 1)..].Trim());
    }

    private static string Argument(string rest, string what) =>
        rest.Trim().Length > 0 ? rest.Trim() : throw new FormatException($"missing {what}");

    private static string Unquote(string s)
    {
        s = s.Trim();
        return s.Length >= 2 && s[0] == '"' && s[^1] == '"' ? s[1..^1] : s;
    }

    private static float Seconds(string s) =>
        float.TryParse(s.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v >= 0 && v <= MaxWaitSeconds
            ? v
            : throw new FormatException($"'{s.Trim()}' is not seconds (0 to {MaxWaitSeconds})");

    private static int FrameCount(string s) =>
        int.TryParse(s.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v <= MaxFrames
            ? v
            : throw new FormatException($"'{s.Trim()}' is not a frame count (a whole number, 0 to {MaxFrames})");

    /// <summary>A key, a key with Shift (shift+tab), or a controller button (pad a).</summary>
    private static KeyCode[] Key(string s)
    {
        var name = string.Join(' ', s.Trim().ToLowerInvariant().Split(' ', StringSplitOptions.RemoveEmptyEntries));
        if (name.StartsWith("shift+", StringComparison.Ordinal)) return [KeyCode.Shift, .. Key(name["shift+".Length..])];
        return [name switch
        {
            "escape" or "esc" or "back" => KeyCode.Escape,
            "backspace" => KeyCode.Backspace,
            "enter" or "return" => KeyCode.Enter,
            "delete" => KeyCode.Delete,
            "left" => KeyCode.Left,
            "right" => KeyCode.Right,
            "up" => KeyCode.Up,
            "down" => KeyCode.Down,
            "space" => KeyCode.Space,
            "tab" => KeyCode.Tab,
            "pad up" => KeyCode.PadUp,
            "pad down" => KeyCode.PadDown,
            "pad left" => KeyCode.PadLeft,
            "pad right" => KeyCode.PadRight,
            "pad a" => KeyCode.PadA,
            "pad b" => KeyCode.PadB,
            "pad x" => KeyCode.PadX,
            "pad y" => KeyCode.PadY,
            "pad lb" => KeyCode.PadLeftShoulder,
            "pad rb" => KeyCode.PadRightShoulder,
            "pad lt" => KeyCode.PadLeftTrigger,
            "pad rt" => KeyCode.PadRightTrigger,
            "pad start" => KeyCode.PadStart,
            _ => throw new FormatException($"unknown key '{s.Trim()}'"),
        }];
    }
}
