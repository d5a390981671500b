/*
 * Turns the argument array into an immutable record by walking it once, left to right, replacing
 * the record with a changed copy for each option. Local functions inside the loop fetch and check
 * an option's value; they move the shared loop index, so an option and its value are consumed
 * together. A bad option or value ends the parse with an ArgumentException, which start-up prints
 * above the usage text before exiting with 2. Options not given stay null or false, so later code
 * can tell "not set" from "set to empty".
 */
using System.Globalization;

namespace Brainrow.App;

/// <summary>The command line: every option is known, and a bad one is reported rather than ignored.</summary>
public sealed record CommandLine
{
    /// <summary>
    /// A full path, resolved against the working folder during parsing; null makes start-up take
    /// DeviceFacts.DefaultDataDir.
    /// </summary>
    public string? DataDir { get; init; }
    public string? Script { get; init; }
    public bool Headless { get; init; }
    /// <summary>
    /// Empty is a choice of its own: only null lets CloudSettings.ProbeFollowsBackend pick an
    /// address from the backend.
    /// </summary>
    public string? ProbeUrl { get; init; }
    /// <summary>
    /// Holds the name from the DeviceFacts table, so "de" and "german" both arrive here as
    /// "German".
    /// </summary>
    public string? Language { get; init; }
    public int? Width { get; init; }
    public int? Height { get; init; }
    public bool Help { get; init; }
    /// <summary>
    /// Null leaves the file's or the environment's address in force; an empty value replaces it,
    /// and CloudSettings.Load then returns null.
    /// </summary>
    public string? CloudUrl { get; init; }
    public string? ExportAccount { get; init; }
    public string? ImportAccount { get; init; }
    public bool MoveToCloud { get; init; }
    public bool Version { get; init; }
    public bool Verbose { get; init; }
    public string? WriteIcon { get; init; }
    public string? WriteSounds { get; init; }

    public const string Usage = """
        Usage: Brainrow [options]
          --data-dir DIR     folder for preferences, the working question bank, the cloud store and the log
          --script FILE      play a script of commands (see docs/scripts.md) and exit with its result;
                             "-" reads the commands from standard input as they arrive
          --headless         no window: 60 frames per second of game time, as fast as the CPU allows
          --probe-url URL    address the connectivity check requests ("" turns it off)
          --language NAME    device language to report: a name in any case or a code (German, de, nb); by default read from LANG
          --width N, --height N   window size in pixels
          --cloud-url URL    play on this cloud server instead of the embedded store ("" for the embedded store)
          --export-account FILE   move this data folder's cloud account (a secret) to FILE and exit
          --import-account FILE   sign this data folder in with the account in FILE and exit
          --move-to-cloud    with --cloud-url: take this data folder's embedded progress to the server and exit
          --verbose          print the whole log on the console (a window run prints only warnings and failures)
          --version          print the version and exit
          --write-icon FILE  write the game's icon as a 256×256 PNG and exit (no window needed)
          --write-sounds DIR write every sound effect and both pieces of music as WAV files into DIR and exit
          --help             this text
        """;

    /// <summary>
    /// A repeated option takes its last value: "--width 200 --width 300" gives 300. --help does not
    /// end the walk, so an unknown option after it is still refused.
    /// </summary>
    public static CommandLine Parse(string[] args)
    {
        var result = new CommandLine();
        for (int i = 0; i < args.Length; i++)
        {
            // Steps i onto the value, so that the loop's own i++ lands on the next option: for
            // "--width 800" at index 0, i becomes 1 here and 2 in the loop.
            string Value()
            {
                if (i + 1 >= args.Length) throw new ArgumentException($"option {args[i]} needs a value");
                return args[++i];
            }
            int Int()
            {
                // Taken before Value() moves i; afterwards args[i] is the value, and the message
                // would name that instead of the option.
                var name = args[i];
                var v = Value();
                // NumberStyles.None admits digits alone, so "+800", "-5" and " 800" are refused,
                // as are 99 and 10001.
                return int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n is >= 100 and <= 10000
                    ? n
                    : throw new ArgumentException($"option {name} needs a size in pixels between 100 and 10000, not '{v}'");
            }
            string Folder()
            {
                var v = Value();
                // Tested before GetFullPath, which on some systems accepts blanks as a folder
                // name.
                if (v.Trim().Length == 0) throw new ArgumentException("option --data-dir needs a folder, not an empty value");
                try
                {
                    return Path.GetFullPath(v);
                }
                catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
                {
                    // Start-up catches only ArgumentException around the parse, so the other two
                    // types would end the program unhandled. An ArgumentException is wrapped too,
                    // to name the option.
                    throw new ArgumentException($"option --data-dir needs a folder, not '{v}': {ex.Message}");
                }
            }
            // An empty name would mean the working folder, or an unhandled exception further on.
            string PathValue(string kind)
            {
                var name = args[i];
                var v = Value();
                return v.Trim().Length > 0 ? v : throw new ArgumentException($"option {name} needs a {kind}, not an empty value");
            }
            string LanguageValue()
            {
                var v = Value();
                return DeviceFacts.LanguageNamed(v)
                    ?? throw new ArgumentException($"option --language needs a language name or its two-letter code (German, de, nb), not '{v}'");
            }
            // The switch reads args[i] once, before an arm runs, so a helper that moves i cannot
            // change which option was matched.
            result = args[i] switch
            {
                "--data-dir" => result with { DataDir = Folder() },
                "--script" => result with { Script = PathValue("file") },
                "--headless" => result with { Headless = true },
                "--probe-url" => result with { ProbeUrl = Value() },
                "--language" => result with { Language = LanguageValue() },
                "--width" => result with { Width = Int() },
                "--height" => result with { Height = Int() },
                "--help" or "-h" => result with { Help = true },
                "--cloud-url" => result with { CloudUrl = Value() },
                "--export-account" => result with { ExportAccount = PathValue("file") },
                "--import-account" => result with { ImportAccount = PathValue("file") },
                "--move-to-cloud" => result with { MoveToCloud = true },
                "--version" => result with { Version = true },
                "--verbose" => result with { Verbose = true },
                "--write-icon" => result with { WriteIcon = PathValue("file") },
                "--write-sounds" => result with { WriteSounds = PathValue("folder") },
                _ => throw new ArgumentException($"unknown option '{args[i]}'"),
            };
        }
        // Checked after the loop because the two options may come in either order. Start-up relies
        // on it when it passes the script to Headless.Run as not null.
        if (result.Headless && result.Script is null) throw new ArgumentException("--headless needs --script FILE");
        return result;
    }
}
