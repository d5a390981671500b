using System.Reflection;

namespace Brainrow.Hosting;

/// <summary>The game's version, as the build stamped it.</summary>
public static class BuildInfo
{
    private static readonly string informational =
        typeof(BuildInfo).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "0.0.0";

    /// <summary>The release version ("0.1.0"), without the commit the build came from.</summary>
    public static string Version => informational.Split('+')[0];

    /// <summary>The commit the build came from, when the build knew it.</summary>
    public static string? Commit => informational.Contains('+') ? informational[(informational.IndexOf('+') + 1)..] : null;

    /// <summary>"Brainrow 0.1.0 (commit abc1234)": the log's first line and what --version prints.</summary>
    public static string Describe() =>
        Commit is { Length: > 0 } commit ? $"Brainrow {Version} (commit {commit[..Math.Min(7, commit.Length)]})" : $"Brainrow {Version}";
}
