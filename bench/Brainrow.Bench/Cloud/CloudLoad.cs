using System.Diagnostics;
using System.Globalization;
using System.Net;
using Brainrow.CloudHarness;

namespace Brainrow.Bench.Cloud;

/// <summary>
/// Load on the cloud server over loopback: many simulated players sign up, then read their record and write
/// the balance and the whole record in a loop; the health endpoint under the same load is the ceiling.
/// Run: dotnet run -c Release --project bench/Brainrow.Bench -- cloud-load [--players N (256)] [--seconds S] [--no-postgres] [--url URL]
/// </summary>
public static class CloudLoad
{
    private const string Record = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":3,\"gameLevelData\":[{\"gameId\":1,\"completedLevels\":[1,2,3,4,5]},{\"gameId\":2,\"completedLevels\":[1,2]}],\"catLevelData\":[{\"category\":\"Capitals\",\"completedLevels\":[1],\"unlockedLevels\":[2]}]}";

    public static async Task<int> RunAsync(string[] args)
    {
        int players = Option(args, "--players", 256);
        int seconds = Option(args, "--seconds", 10);
        bool postgres = !args.Contains("--no-postgres");
        Console.WriteLine($"Cloud load: {players} players, {seconds} s per phase, loopback, {Environment.ProcessorCount} cores");
        if (Array.IndexOf(args, "--url") is var u and >= 0 && u + 1 < args.Length)
        {
            // A server started by hand (its sign-up limit must allow the players).
            var given = new Uri(args[u + 1].TrimEnd('/') + "/");
            await Phase("health (ceiling)", given, players, seconds, health: true);
            await Phase("given server", given, players, seconds, health: false);
            return 0;
        }

        using (var server = await ServerProcess.StartAsync(Options()))
        {
            await Phase("health (ceiling)", server.BaseUrl, players, seconds, health: true);
            await Phase("SQLite", server.BaseUrl, players, seconds, health: false);
        }
        if (postgres)
        {
            using var cluster = await PostgresCluster.StartAsync();
            using var server = await ServerProcess.StartAsync(Options() with { Postgres = await cluster.NewDatabaseAsync() });
            await Phase("PostgreSQL", server.BaseUrl, players, seconds, health: false);
        }
        return 0;
    }

    private static ServerOptions Options() => new()
    {
        Quiet = true,
        Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000000" },
        Args = [],
    };

    private static int Option(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? int.Parse(args[i + 1], CultureInfo.InvariantCulture) : fallback;
    }

    private sealed class Samples
    {
        public readonly List<double> SignUp = new(), Read = new(), Coins = new(), Record = new(), Health = new();
        public int Errors;
    }

    private static async Task Phase(string name, Uri baseUrl, int players, int seconds, bool health)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = players, PooledConnectionLifetime = TimeSpan.FromMinutes(10) });
        var client = new CloudClient(baseUrl, http);
        var all = new Samples[players];
        // A short warm-up so the first requests' start-up costs do not count.
        await Loop(client, baseUrl, new Samples(), Math.Min(players, 8), TimeSpan.FromSeconds(1), health);
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            all[i] = new Samples();
            await Loop(client, baseUrl, all[i], 1, TimeSpan.FromSeconds(seconds), health);
        })));
        var elapsed = clock.Elapsed.TotalSeconds;
        Report(name, all, elapsed);
    }

    private static async Task Loop(CloudClient client, Uri baseUrl, Samples s, int copies, TimeSpan duration, bool health)
    {
        await Task.WhenAll(Enumerable.Range(0, copies).Select(async _ =>
        {
            var end = Stopwatch.GetTimestamp() + (long)(duration.TotalSeconds * Stopwatch.Frequency);
            if (health)
            {
                var url = new Uri(baseUrl, "health");
                while (Stopwatch.GetTimestamp() < end) await Time(s.Health, s, () => client.SendAsync(HttpMethod.Get, url));
                return;
            }
            long t = Stopwatch.GetTimestamp();
            var account = await client.SignUpAsync();
            lock (s) s.SignUp.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
            var node = $"users/{account.UserId}";
            await client.PutAsync(node, account.IdToken, Record, "print=silent");
            int coins = 25;
            while (Stopwatch.GetTimestamp() < end)
            {
                await Time(s.Read, s, () => client.GetAsync(node, account.IdToken));
                coins++;
                await Time(s.Coins, s, () => client.PutAsync(node + "/user/coins", account.IdToken, coins.ToString(CultureInfo.InvariantCulture), "print=silent"));
                await Time(s.Record, s, () => client.PutAsync(node, account.IdToken, Record.Replace("\"coins\":25", $"\"coins\":{coins}"), "print=silent"));
            }
        }));
    }

    private static async Task Time(List<double> into, Samples s, Func<Task<(HttpStatusCode Status, string Body)>> call)
    {
        long t = Stopwatch.GetTimestamp();
        var (status, _) = await call();
        var ms = Stopwatch.GetElapsedTime(t).TotalMilliseconds;
        lock (s)
        {
            if (status is HttpStatusCode.OK or HttpStatusCode.NoContent) into.Add(ms);
            else s.Errors++;
        }
    }

    private static void Report(string name, Samples[] all, double seconds)
    {
        Console.WriteLine($"\n{name} ({seconds:0.0} s, {all.Sum(s => s.Errors)} errors)");
        Console.WriteLine($"  {"operation",-14} {"count",8} {"per s",9} {"p50 ms",8} {"p99 ms",8}");
        void Line(string label, IEnumerable<double> values)
        {
            var sorted = values.Order().ToArray();
            if (sorted.Length == 0) return;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"  {label,-14} {sorted.Length,8} {sorted.Length / seconds,9:0} {sorted[sorted.Length / 2],8:0.00} {sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * 0.99))],8:0.00}"));
        }
        Line("health", all.SelectMany(s => s.Health));
        Line("sign-up", all.SelectMany(s => s.SignUp));
        Line("read", all.SelectMany(s => s.Read));
        Line("write coins", all.SelectMany(s => s.Coins));
        Line("write record", all.SelectMany(s => s.Record));
        Line("all writes", all.SelectMany(s => s.Coins.Concat(s.Record)));
    }
}
