/*
 * Runs a private PostgreSQL server for tests. StartAsync finds the tools, writes a random
 * password, creates the data folder, starts the server and returns only once it accepts
 * connections; NewDatabaseAsync then gives each caller its own database on it. The password, data,
 * log and socket all live under one root folder, so Dispose stops the server and deletes that
 * folder. Every external tool goes through Run, which turns a failing exit code into an
 * InvalidOperationException.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Npgsql;

namespace Brainrow.CloudHarness;

/// <summary>
/// A throw-away PostgreSQL cluster: made with initdb in a temporary folder, started with pg_ctl on a free
/// loopback port, stopped and removed at the end. initdb refuses to run as root, so as root the cluster
/// belongs to the "postgres" user and the tools run through runuser.
/// </summary>
public sealed class PostgresCluster : IDisposable
{
    private const string User = "brainrow";
    private readonly string bin;
    private readonly string root;
    private readonly string password;
    /// <summary>
    /// Makes Dispose run once, since both the owner and the process-exit handler may call it.
    /// </summary>
    private bool stopped;

    private PostgresCluster(string bin, string root, int port, string password)
    {
        this.bin = bin;
        this.root = root;
        this.password = password;
        Port = port;
    }

    public int Port { get; }

    public string ConnectionString(string database = "postgres") =>
        new NpgsqlConnectionStringBuilder { Host = "127.0.0.1", Port = Port, Username = User, Password = password, Database = database }.ToString();

    /// <summary>The folder of initdb and pg_ctl: BRAINROW_PG_BIN, or the newest /usr/lib/postgresql/N/bin.</summary>
    public static string FindBin()
    {
        // A set variable wins and is returned unchecked; a wrong folder shows only when initdb is
        // started.
        if (Environment.GetEnvironmentVariable("BRAINROW_PG_BIN") is { Length: > 0 } set) return set;
        // Versions are compared as numbers, so 16 beats 9, which a text sort would reverse. A
        // folder name that is not a number counts as 0 and comes last, and folders without initdb
        // are dropped.
        var found = Directory.Exists("/usr/lib/postgresql")
            ? Directory.GetDirectories("/usr/lib/postgresql")
                .Select(d => (Dir: Path.Combine(d, "bin"), Version: int.TryParse(Path.GetFileName(d), out var v) ? v : 0))
                .Where(d => File.Exists(Path.Combine(d.Dir, "initdb")))
                .OrderByDescending(d => d.Version).Select(d => d.Dir).FirstOrDefault()
            : null;
        return found ?? throw new InvalidOperationException(
            "PostgreSQL's server programs (initdb, pg_ctl) are not installed: apt-get install postgresql, or set BRAINROW_PG_BIN");
    }

    public static async Task<PostgresCluster> StartAsync()
    {
        var bin = FindBin();
        var root = Path.Combine(Path.GetTempPath(), "brainrow-pg-" + Guid.NewGuid().ToString("N")[..12]);
        Directory.CreateDirectory(root);
        var password = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
        var pwfile = Path.Combine(root, "pw");
        await File.WriteAllTextAsync(pwfile, password).ConfigureAwait(false);
        // Must come after the password file is written and before initdb: running as postgres,
        // initdb has to read that file and create the data folder inside root.
        if (Environment.IsPrivilegedProcess) await Run("chown", ["-R", "postgres:postgres", root], asPostgres: false).ConfigureAwait(false);
        var data = Path.Combine(root, "data");
        // The password file sets the superuser's password, which scram-sha-256 then demands on
        // connections. Skipping the sync saves time, and the data need not survive a machine
        // crash.
        await Run(Path.Combine(bin, "initdb"), ["-D", data, "-U", User, "--pwfile", pwfile, "-A", "scram-sha-256", "-E", "UTF8", "--no-sync", "--locale=C"]).ConfigureAwait(false);
        int port = FreePort();
        var cluster = new PostgresCluster(bin, root, port, password);
        // -w blocks until the server is ready, for up to 60 seconds, so callers can connect
        // straight away. -k puts the Unix socket in root, so no system socket folder has to be
        // writable.
        await Run(Path.Combine(bin, "pg_ctl"), ["-D", data, "-l", Path.Combine(root, "server.log"), "-w", "-t", "60",
            "-o", $"-p {port} -k {root} -c listen_addresses=127.0.0.1 -c max_connections=200", "start"]).ConfigureAwait(false);
        // Covers callers that never dispose the cluster; the server would otherwise outlive the
        // test process.
        AppDomain.CurrentDomain.ProcessExit += (_, _) => cluster.Dispose();
        return cluster;
    }

    /// <summary>A new, empty database, so each test starts clean.</summary>
    public async Task<string> NewDatabaseAsync()
    {
        // A database name cannot be a command parameter, so it is put into the SQL text. The
        // leading "t" and lower-case hex digits keep it valid without quotes.
        var name = "t" + Guid.NewGuid().ToString("N")[..16];
        await using var connection = new NpgsqlConnection(ConnectionString());
        await connection.OpenAsync().ConfigureAwait(false);
        await using var cmd = new NpgsqlCommand($"CREATE DATABASE {name}", connection);
        await cmd.ExecuteNonQueryAsync().ConfigureAwait(false);
        return ConnectionString(name);
    }

    private static int FreePort()
    {
        // Port 0 asks the system for any free port. The listener has to stop before the server can
        // bind the same number.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    /// <summary>
    /// Arguments go through ArgumentList with no shell, so paths need no quoting. As root the
    /// command becomes runuser -u postgres -- program args; chown passes false because it needs
    /// root itself.
    /// </summary>
    private static async Task Run(string program, string[] args, bool asPostgres = true)
    {
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        if (asPostgres && Environment.IsPrivilegedProcess)
        {
            start.FileName = "runuser";
            foreach (var a in new[] { "-u", "postgres", "--", program }) start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = program;
        }
        foreach (var a in args) start.ArgumentList.Add(a);
        // The cluster's folder is the working directory, so postgres can always read where it starts.
        start.WorkingDirectory = "/";
        using var process = Process.Start(start)!;
        // Both reads start before the wait: a tool that fills an unread pipe would block and never
        // exit.
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync().ConfigureAwait(false);
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"{Path.GetFileName(program)} failed ({process.ExitCode}): {await stderr.ConfigureAwait(false)}{await stdout.ConfigureAwait(false)}");
    }

    public void Dispose()
    {
        if (stopped) return;
        stopped = true;
        try
        {
            // An immediate stop skips the clean shutdown, which is fine for data about to be
            // deleted. -w waits for the server to end before its folder is removed.
            Run(Path.Combine(bin, "pg_ctl"), ["-D", Path.Combine(root, "data"), "-m", "immediate", "-w", "stop"]).GetAwaiter().GetResult();
        }
        catch (InvalidOperationException)
        {
            // Already stopped.
        }
        // A folder that cannot be removed is left behind, so cleaning up does not fail a test.
        try { Directory.Delete(root, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
