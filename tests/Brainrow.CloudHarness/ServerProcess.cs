using System.Diagnostics;
using System.Reflection;
using System.Text.RegularExpressions;

namespace Brainrow.CloudHarness;

/// <summary>
/// The cloud server as its own process on 127.0.0.1, as a deployment runs it: started, asked, killed
/// outright (no clean stop) and started again on the same port and data.
/// </summary>
public sealed partial class ServerProcess : IDisposable
{
    /// <summary>The signing secret tests start the server with, so they can forge and expire tokens.</summary>
    public const string TestSigningKey = "test-signing-key-for-brainrow-cloud-tests-0123456789";

    private readonly Process process;
    private readonly List<string> output = new();

    private ServerProcess(Process process, ServerOptions options)
    {
        this.process = process;
        Options = options;
    }

    public ServerOptions Options { get; }
    public Uri BaseUrl { get; private set; } = null!;
    public int Port => BaseUrl.Port;
    public bool Exited => process.HasExited;

    /// <summary>Everything the server wrote so far (standard output and error).</summary>
    public string Output { get { lock (output) return string.Join('\n', output); } }

    public static string DllPath => typeof(ServerProcess).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>()
        .First(a => a.Key == "CloudServerDll").Value!;

    public static string NewDataDir()
    {
        return TestFolders.New("brainrow-cloud-tests");
    }

    [GeneratedRegex(@"Now listening on: (http://[0-9.]+:\d+)")]
    private static partial Regex Listening();

    /// <summary>Starts a server and waits until it listens; fails with its output when it does not.</summary>
    public static async Task<ServerProcess> StartAsync(ServerOptions? options = null)
    {
        options ??= new ServerOptions();
        // A lowered descriptor limit is set on the server process alone, the way a service manager would.
        var start = new ProcessStartInfo(options.DescriptorLimit is null ? "dotnet" : "prlimit")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        if (options.DescriptorLimit is { } nofile)
        {
            start.ArgumentList.Add($"--nofile={nofile}:{nofile}");
            start.ArgumentList.Add("dotnet");
        }
        start.ArgumentList.Add(DllPath);
        start.ArgumentList.Add("--urls");
        start.ArgumentList.Add($"http://127.0.0.1:{options.Port}");
        start.ArgumentList.Add("--data-dir");
        start.ArgumentList.Add(options.DataDir);
        foreach (var a in options.Args) start.ArgumentList.Add(a);
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("Cloud__", StringComparison.Ordinal) || k.StartsWith("ConnectionStrings__", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        if (options.SigningKey is { } key) start.Environment["Cloud__SigningKey"] = key;
        if (options.Postgres is { } pg) start.Environment["ConnectionStrings__Postgres"] = pg;
        foreach (var (k, v) in options.Settings) start.Environment["Cloud__" + k] = v;
        if (options.Quiet) start.Environment["Logging__LogLevel__Default"] = "Warning";
        start.Environment["Logging__LogLevel__Microsoft.Hosting.Lifetime"] = "Information";

        var server = new ServerProcess(Process.Start(start)!, options);
        var ready = new TaskCompletionSource<Uri>(TaskCreationOptions.RunContinuationsAsynchronously);
        void Line(string? line)
        {
            if (line is null) return;
            lock (server.output) server.output.Add(line);
            if (Listening().Match(line) is { Success: true } m) ready.TrySetResult(new Uri(m.Groups[1].Value + "/"));
        }
        server.process.OutputDataReceived += (_, e) => Line(e.Data);
        server.process.ErrorDataReceived += (_, e) => Line(e.Data);
        server.process.BeginOutputReadLine();
        server.process.BeginErrorReadLine();
        var exited = server.process.WaitForExitAsync();
        var first = await Task.WhenAny(ready.Task, exited, Task.Delay(TimeSpan.FromSeconds(30))).ConfigureAwait(false);
        if (first != ready.Task)
        {
            server.Dispose();
            throw new InvalidOperationException($"the cloud server did not start:\n{server.Output}");
        }
        server.BaseUrl = await ready.Task.ConfigureAwait(false);
        return server;
    }

    /// <summary>A new process on the same port, data and settings (after a kill).</summary>
    public async Task<ServerProcess> RestartAsync()
    {
        // The port was free when the first process took it, but in the meantime an outgoing connection of
        // this machine may hold it as its local port for a moment: try again rather than fail the test.
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                return await StartAsync(Options with { Port = Port }).ConfigureAwait(false);
            }
            catch (InvalidOperationException ex) when (attempt < 20 && ex.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
            {
                await Task.Delay(TimeSpan.FromMilliseconds(500)).ConfigureAwait(false);
            }
        }
    }

    /// <summary>Ends the process at once, as a crash or SIGKILL would: no flush, no clean shutdown.</summary>
    public void Kill()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.WaitForExit();
    }

    public async Task<int> WaitForExitAsync(TimeSpan limit)
    {
        using var cts = new CancellationTokenSource(limit);
        await process.WaitForExitAsync(cts.Token).ConfigureAwait(false);
        process.WaitForExit();
        return process.ExitCode;
    }

    public void Dispose()
    {
        try { Kill(); } catch (InvalidOperationException) { }
        process.Dispose();
    }
}

/// <summary>How a test server is started.</summary>
public sealed record ServerOptions
{
    public string DataDir { get; init; } = ServerProcess.NewDataDir();
    public int Port { get; init; }
    public string? SigningKey { get; init; } = ServerProcess.TestSigningKey;
    public string? Postgres { get; init; }
    public IReadOnlyList<string> Args { get; init; } = [];
    /// <summary>Cloud:* settings, e.g. ("SignUpsPerMinute", "3").</summary>
    public IReadOnlyDictionary<string, string> Settings { get; init; } = new Dictionary<string, string>();
    /// <summary>The server process's limit of open files (through prlimit), when it should be lower than the test's.</summary>
    public int? DescriptorLimit { get; init; }
    /// <summary>Warnings and errors only (benchmarks).</summary>
    public bool Quiet { get; init; }
}
