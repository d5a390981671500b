using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brainrow.CloudHarness;

namespace Brainrow.Bench.Cloud;

/// <summary>
/// Load on the cloud server over loopback: 256 signed-up players with the game's record, and 64 connections that
/// each run one operation in a loop over them (read the record, write the balance, write the record); GET /health
/// under the same load is the ceiling, and each operation is reported as a share of it, the two taking turns in
/// slices of the same run.
/// Run: dotnet run -c Release --project bench/Brainrow.Bench -- cloud-load [--players N (256)] [--connections N (64)] [--seconds S (10)] [--no-sqlite] [--no-postgres] [--only read|balance|record] [--url URL]
/// </summary>
public static class CloudLoad
{
    private const string Record = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":3,\"gameLevelData\":[{\"gameId\":1,\"completedLevels\":[1,2,3,4,5]},{\"gameId\":2,\"completedLevels\":[1,2]}],\"catLevelData\":[{\"category\":\"Capitals\",\"completedLevels\":[1],\"unlockedLevels\":[2]}]}";

    public static async Task<int> RunAsync(string[] args)
    {
        int players = Option(args, "--players", 256);
        int connections = Option(args, "--connections", 64);
        int seconds = Option(args, "--seconds", 10);
        bool postgres = !args.Contains("--no-postgres");
        bool sqlite = !args.Contains("--no-sqlite");
        var record = GameRecord();
        string? only = Array.IndexOf(args, "--only") is var o and >= 0 && o + 1 < args.Length ? args[o + 1] : null;
        Console.WriteLine($"Cloud load: {players} players, {connections} connections, {seconds} s per operation, a {record.Length}-byte record, loopback, {Environment.ProcessorCount} cores");
        if (Array.IndexOf(args, "--url") is var u and >= 0 && u + 1 < args.Length)
        {
            // A server started by hand (its sign-up limit must allow the players).
            await Store("given server", new Uri(args[u + 1].TrimEnd('/') + "/"), players, connections, seconds, record, only);
            return 0;
        }

        if (sqlite)
        {
            using var server = await ServerProcess.StartAsync(Options());
            await Store("SQLite", server.BaseUrl, players, connections, seconds, record, only);
        }
        if (postgres)
        {
            using var cluster = await PostgresCluster.StartAsync();
            using var server = await ServerProcess.StartAsync(Options() with { Postgres = await cluster.NewDatabaseAsync() });
            await Store("PostgreSQL", server.BaseUrl, players, connections, seconds, record, only);
        }
        return 0;
    }

    /// <summary>A record the size of a player's after some play (about 1.9 kB): the base record with more levels done.</summary>
    private static string GameRecord()
    {
        var node = System.Text.Json.Nodes.JsonNode.Parse(Record)!.AsObject();
        var games = node["gameLevelData"]!.AsArray();
        for (int g = 3; node.ToJsonString().Length < 1895 - 60; g++)
            games.Add(new System.Text.Json.Nodes.JsonObject { ["gameId"] = g, ["completedLevels"] = new System.Text.Json.Nodes.JsonArray(1, 2, 3, 4, 5, 6, 7, 8) });
        return node.ToJsonString();
    }

    private static ServerOptions Options() => new()
    {
        Quiet = true,
        Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000000", ["SignUpsPerMinuteTotal"] = "1000000", ["TokenRefreshesPerMinute"] = "1000000" },
        Args = [],
    };

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private sealed class Samples
    {
        public readonly List<double> Times = new();
        public int Errors;
        public readonly SortedDictionary<int, int> ErrorStatuses = new();
        public double Rate;
    }

    private static async Task Store(string name, Uri baseUrl, int players, int connections, int seconds, string record, string? only)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = connections, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        var client = new CloudClient(baseUrl, http);
        var accounts = new Account[players];
        var signUp = new Samples();
        await Task.WhenAll(Enumerable.Range(0, connections).Select(async c =>
        {
            for (int i = c; i < players; i += connections)
            {
                long t = Stopwatch.GetTimestamp();
                accounts[i] = await client.SignUpAsync();
                lock (signUp) signUp.Times.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                await client.PutAsync($"users/{accounts[i].UserId}", accounts[i].IdToken, record, "print=silent");
            }
        }));
        var health = new Uri(baseUrl, "health");
        int coins = 25;
        // Addresses made once per player, as a client keeps them: the load's own work should be small beside the server's.
        var nodes = accounts.ToDictionary(a => a.UserId, a => (
            Read: client.Node($"users/{a.UserId}", a.IdToken),
            Coins: client.Node($"users/{a.UserId}/user/coins", a.IdToken, "print=silent"),
            Record: client.Node($"users/{a.UserId}", a.IdToken, "print=silent")));
        var (head, tail) = (record[..record.IndexOf("25", StringComparison.Ordinal)], record[(record.IndexOf("25", StringComparison.Ordinal) + 2)..]);
        var operations = new (string Label, Func<Account, Task<(HttpStatusCode, string)>> Call)[]
        {
            ("health", _ => client.SendAsync(HttpMethod.Get, health)),
            ("read record", a => client.SendAsync(HttpMethod.Get, nodes[a.UserId].Read)),
            ("write balance", a => client.SendAsync(HttpMethod.Put, nodes[a.UserId].Coins,
                Interlocked.Increment(ref coins).ToString(CultureInfo.InvariantCulture))),
            ("write record", a => client.SendAsync(HttpMethod.Put, nodes[a.UserId].Record,
                head + Interlocked.Increment(ref coins).ToString(CultureInfo.InvariantCulture) + tail)),
        };
        Console.WriteLine($"\n{name}: {players} sign-ups, p50 {Percentile(signUp.Times, 0.5):0.00} ms");
        Console.WriteLine($"  {"operation",-14} {"count",8} {"per s",9} {"p50 ms",8} {"p99 ms",8} {"errors",7} {"× health",9}");
        foreach (var (label, call) in operations.Skip(1).Where(o => only is null || o.Label.Contains(only, StringComparison.Ordinal)))
        {
            // The ceiling and the operation take turns in short slices, so both meet the same load from the
            // machine's other work, which moves a good deal within seconds.
            await Run(accounts, Math.Min(connections, 8), TimeSpan.FromSeconds(1), operations[0].Call, new Samples());
            await Run(accounts, Math.Min(connections, 8), TimeSpan.FromSeconds(1), call, new Samples());
            var (ceiling, s) = (new Samples(), new Samples());
            double ceilingSeconds = 0, seconds2 = 0;
            var slice = TimeSpan.FromSeconds(seconds / (double)Slices);
            for (int i = 0; i < Slices; i++)
            {
                ceilingSeconds += await Timed(accounts, connections, slice, operations[0].Call, ceiling);
                seconds2 += await Timed(accounts, connections, slice, call, s);
            }
            ceiling.Rate = ceiling.Times.Count / ceilingSeconds;
            s.Rate = s.Times.Count / seconds2;
            Line("health", ceiling, ceiling.Rate);
            Line(label, s, ceiling.Rate);
        }
    }

    private const int Slices = 12;

    private static async Task<double> Timed(Account[] accounts, int connections, TimeSpan duration, Func<Account, Task<(HttpStatusCode, string)>> call, Samples s)
    {
        var clock = Stopwatch.StartNew();
        await Run(accounts, connections, duration, call, s);
        return clock.Elapsed.TotalSeconds;
    }

    private static void Line(string label, Samples s, double ceiling)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"  {label,-14} {s.Times.Count,8} {s.Rate,9:0} {Percentile(s.Times, 0.5),8:0.00} {Percentile(s.Times, 0.99),8:0.00} {s.Errors,7} {s.Rate / ceiling,9:0.000}"));
        // An error count alone cannot tell a refused request from a failing server.
        if (s.Errors > 0)
            Console.WriteLine($"    errors by status: {string.Join(", ", s.ErrorStatuses.Select(e => $"{e.Key} × {e.Value}"))}");
    }

    private static async Task Run(Account[] accounts, int connections, TimeSpan duration, Func<Account, Task<(HttpStatusCode, string)>> call, Samples s)
    {
        var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
        int next = 0;
        await Task.WhenAll(Enumerable.Range(0, connections).Select(_ => Task.Run(async () =>
        {
            while (Stopwatch.GetTimestamp() < end)
            {
                var account = accounts[(Interlocked.Increment(ref next) & int.MaxValue) % accounts.Length];
                long t = Stopwatch.GetTimestamp();
                var (status, _) = await call(account);
                var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
                lock (s)
                {
                    if (status is HttpStatusCode.OK or HttpStatusCode.NoContent) s.Times.Add(ms);
                    else
                    {
                        s.Errors++;
                        s.ErrorStatuses[(int)status] = s.ErrorStatuses.GetValueOrDefault((int)status) + 1;
                    }
                }
            }
        })));
    }

    private static double Percentile(List<double> values, double share)
    {
        if (values.Count == 0) return 0;
        var sorted = values.Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * share))];
    }
}
