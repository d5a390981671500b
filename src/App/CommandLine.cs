using System.Globalization;

namespace Brainrow.App;

/// <summary>The command line: every option is known, and a bad one is reported rather than ignored.</summary>
public sealed record CommandLine
{
    public string? DataDir { get; init; }
    public string? Script { get; init; }
    public bool Headless { get; init; }
    public string? ProbeUrl { get; init; }
    public string? Language { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Help { get; init; }
    public bool Version { get; init; }
    public bool Verbose { get; init; }
    public string? WriteIcon { get; init; }

    public const string Usage = """
        Usage: Brainrow [options]
          --data-dir DIR     folder for preferences, the working question bank, the cloud store and the log
          --script FILE      play a script of commands (see docs/scripts.md) and exit with its result
          --headless         no window: 60 frames per second of game time, as fast as the CPU allows
          --probe-url URL    address the connectivity check requests ("" turns it off)
          --language NAME    device language to report (e.g. Danish); by default read from LANG
          --width N, --height N   window size in pixels
          --verbose          print the whole log on the console (a window run prints only warnings and failures)
          --version          print the version and exit
          --write-icon FILE  write the game's icon as a 256×256 PNG and exit (no window needed)
          --help             this text
        """;

    public static CommandLine Parse(string[] args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"option {args[i]} needs a value");
                return args[++i];
            }
            int Int()
            {
                var name = args[i];
                var v = Value();
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 100 and <= 10000
                    ? n
                    : throw new ArgumentException($"option {name} needs a size in pixels between 100 and 10000, not '{v}'");
            }
            result = args[i] switch
            {
                "--data-dir" => result with { DataDir = Value() },
                "--script" => result with { Script = Value() },
                "--headless" => result with { Headless = true },
                "--probe-url" => result with { ProbeUrl = Value() },
                "--language" => result with { Language = Value() },
                "--width" => result with { Width = Int() },
                "--height" => result with { Height = Int() },
                "--help" or "-h" => result with { Help = true },
                "--version" => result with { Version = true },
                "--verbose" => result with { Verbose = true },
                "--write-icon" => result with { WriteIcon = Value() },
                _ => throw new ArgumentException($"unknown option '{args[i]}'"),
            };
        }
        if (result.Headless && result.Script is null) throw new ArgumentException("--headless needs --script FILE");
        return result;
    }
}
