/*
 * Runs one set of storage tests against a server on SQLite and on PostgreSQL. The abstract base
 * holds the shared tests, and each subclass supplies a store through NewStoreAsync and may change
 * the burst size. KillInBurstAsync is the common crash routine: it writes for many players, kills
 * the process, restarts it and returns what had been acknowledged, which callers compare with what
 * the new process serves. The PostgreSQL class adds tests for a documents table with a jsonb
 * column and for two server processes working on one database.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json.Nodes;
using Brainrow.CloudHarness;
using Npgsql;

namespace Brainrow.CloudServer.Tests;

/// <summary>The same storage tests for each store: exact texts, concurrent writers, and a kill in the middle of a burst.</summary>
public abstract class StorageTests
{
    /// <summary>Settings for a server on a store of its own.</summary>
    protected abstract Task<ServerOptions> NewStoreAsync();

    /// <summary>jsonb keeps keys in its own order, so texts come back equal as JSON rather than byte for byte.</summary>
    protected virtual bool KeepsKeyOrder => true;

    /// <summary>Acknowledged writes before the kill.</summary>
    protected virtual int BurstBeforeKill => 300;

    /// <summary>
    /// Each player writes its n-th change as fast as the server answers; once <paramref name="burst"/> writes are
    /// acknowledged the server is killed outright and started again on its data. Gives the new process and,
    /// per player, the last change acknowledged before the kill.
    /// </summary>
    internal static async Task<(ServerProcess Again, ConcurrentDictionary<string, int> Acknowledged)> KillInBurstAsync(
        ServerProcess server, IReadOnlyList<Account> players, int burst, Func<Account, int, Task<HttpStatusCode>> write)
    {
        // Each player has a single writer that sends its next change only after the last was
        // answered, so an entry only rises and at most one write per player is open at the kill.
        var acknowledged = new ConcurrentDictionary<string, int>();
        int total = 0;
        using var enough = new SemaphoreSlim(0);
        var writers = players.Select(p => Task.Run(async () =>
        {
            // The bound is only a backstop; a writer normally ends when the killed server stops
            // answering.
            for (int n = 1; n <= 100_000; n++)
            {
                try
                {
                    // Only 204 counts as acknowledged, so the write callback has to ask for a
                    // silent answer with print=silent; a 200 would end the writer at once.
                    if (await write(p, n) != HttpStatusCode.NoContent) return;
                }
                catch (HttpRequestException)
                {
                    return;
                }
                acknowledged[p.UserId] = n;
                // The change is recorded before it is counted, so the burst is never declared
                // complete ahead of its records. Increment hands each writer a different total, so
                // exactly one of them meets the burst number and releases the semaphore.
                if (Interlocked.Increment(ref total) == burst) enough.Release();
            }
        })).ToList();
        // If the writers all stop early, nothing releases the semaphore and the wait ends after 60
        // seconds with this message.
        Assert.True(await enough.WaitAsync(TimeSpan.FromSeconds(60)), "the burst did not get going");
        server.Kill();
        // The writers must have ended before the dictionary is returned, or an entry could still
        // change while the caller compares it.
        await Task.WhenAll(writers);

        var again = await server.RestartAsync();
        // The old process object is needed for the restart, so it is disposed only afterwards. The
        // caller owns the new one and must dispose it.
        server.Dispose();
        return (again, acknowledged);
    }

    private void AssertSameRecord(string expected, string actual)
    {
        if (KeepsKeyOrder) Assert.Equal(expected, actual);
        else Assert.True(JsonNode.DeepEquals(JsonNode.Parse(expected), JsonNode.Parse(actual)), actual);
    }

    [Fact]
    public async Task A_record_is_stored_as_written_and_survives_a_restart()
    {
        using var server = await ServerProcess.StartAsync(await NewStoreAsync());
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        const string record = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"gameLevelData\":[{\"gameId\":1,\"completedLevels\":[1,2]}],\"catLevelData\":[{\"category\":\"Île de \\\"France\\\" \\uD83C\\uDF89\",\"completedLevels\":[],\"unlockedLevels\":[3,3]}]}";
        await client.PutAsync($"users/{a.UserId}", a.IdToken, record);
        await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "22");
        // The pattern occurs once in the record, so the expected text differs from the sent one in
        // that number alone: a write to one child must leave the rest as it was.
        var expected = record.Replace("\"coins\":25", "\"coins\":22");
        AssertSameRecord(expected, await client.ReadAsync(a));

        // A kill rather than an orderly stop, so the record must already be durable when the PUT
        // is answered.
        server.Kill();
        using var again = await server.RestartAsync();
        using var client2 = new CloudClient(again.BaseUrl);
        AssertSameRecord(expected, await client2.ReadAsync(a));
        Assert.Equal("22", await client2.ReadAsync(a, "/user/coins"));
    }

    /// <summary>
    /// The first value decodes to a string with a NUL character, which PostgreSQL's text and jsonb
    /// cannot hold. The second is a low surrogate without its partner, which has no valid UTF-8
    /// form.
    /// </summary>
    [Theory]
    [InlineData("\"a\\u0000b\"")]
    [InlineData("\"\\udc00\"")]
    public async Task Text_no_store_can_keep_is_refused_before_it_reaches_the_store(string value)
    {
        using var server = await ServerProcess.StartAsync(await NewStoreAsync());
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        // Gives the node a known value, so the last read shows that the refused write neither
        // replaced nor removed it.
        await client.PutAsync($"users/{a.UserId}/name", a.IdToken, "\"ok\"");
        var (status, body) = await client.PutAsync($"users/{a.UserId}/name", a.IdToken, value);
        Assert.True(status == HttpStatusCode.BadRequest, $"{(int)status} {body}");
        Assert.Equal("\"ok\"", await client.ReadAsync(a, "/name"));
    }

    [Fact]
    public async Task Concurrent_writes_to_one_users_document_all_land()
    {
        using var server = await ServerProcess.StartAsync(await NewStoreAsync());
        using var client = new CloudClient(server.BaseUrl);
        var a = await client.SignUpAsync();
        // All 40 writes change different children of the same document. If two of them started
        // from the same old text and both were saved, one slot would vanish and the count below
        // would fall short of 40.
        await Task.WhenAll(Enumerable.Range(0, 40).Select(async i =>
        {
            var (status, body) = await client.PutAsync($"users/{a.UserId}/slots/s{i}", a.IdToken, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "print=silent");
            Assert.True(status == HttpStatusCode.NoContent, body);
        }));
        var slots = JsonNode.Parse(await client.ReadAsync(a, "/slots"))!.AsObject();
        Assert.Equal(40, slots.Count);
        Assert.All(Enumerable.Range(0, 40), i => Assert.Equal(i, (int)slots["s" + i]!));
    }

    [Fact]
    public async Task A_server_killed_in_a_burst_of_writes_keeps_every_acknowledged_write()
    {
        var server = await ServerProcess.StartAsync(await NewStoreAsync() with { Quiet = true });
        using var client = new CloudClient(server.BaseUrl);
        var players = new List<Account>();
        for (int i = 0; i < 8; i++) players.Add(await client.SignUpAsync());
        // The value written is the change number itself, so the coins read back name the last
        // write that landed.
        var (again, acknowledged) = await KillInBurstAsync(server, players, BurstBeforeKill,
            async (p, n) => (await client.PutAsync($"users/{p.UserId}/user/coins", p.IdToken, n.ToString(System.Globalization.CultureInfo.InvariantCulture), "print=silent")).Status);
        using var _ = again;
        using var client2 = new CloudClient(again.BaseUrl);
        foreach (var p in players)
        {
            // A player without an acknowledged write counts as 0, and a missing node, read as
            // "null", becomes 0 on the next line, so both sides agree. With 40 acknowledged, a
            // stored 40 or 41 passes; 39 would be a lost write.
            int acked = acknowledged.GetValueOrDefault(p.UserId);
            var stored = int.Parse(await client2.ReadAsync(p, "/user/coins") is var t && t == "null" ? "0" : t, System.Globalization.CultureInfo.InvariantCulture);
            // The write in flight at the kill may or may not have landed; nothing acknowledged may be missing.
            Assert.InRange(stored, acked, acked + 1);
        }
        // Accounts survive too: a refresh token from before the kill still works.
        using var http = new HttpClient();
        using var refresh = await http.PostAsync(new Uri(again.BaseUrl, "v1/token"), new FormUrlEncodedContent([
            new("grant_type", "refresh_token"), new("refresh_token", players[0].RefreshToken)]));
        Assert.Equal(HttpStatusCode.OK, refresh.StatusCode);
    }
}

public class SqliteStorageTests : StorageTests
{
    /// <summary>
    /// No Postgres connection string is set, so the server keeps its data in SQLite.
    /// </summary>
    protected override Task<ServerOptions> NewStoreAsync() => Task.FromResult(new ServerOptions());

    // Long enough for the log to be copied into the database file several times while writes go on.
    protected override int BurstBeforeKill => 4000;
}

/// <summary>
/// xUnit does not run tests of one collection in parallel, so the classes marked "postgres" take
/// turns.
/// </summary>
[Collection("postgres")]
public class PostgresStorageTests(PostgresFixture pg) : StorageTests
{
    /// <summary>
    /// Each call makes a new database on the fixture's cluster, so no test sees another's accounts
    /// or documents.
    /// </summary>
    protected override async Task<ServerOptions> NewStoreAsync() => new() { Postgres = await pg.Cluster.NewDatabaseAsync() };

    /// <summary>
    /// Chosen to show what jsonb changes: b stands before a, though jsonb would sort them, and 1.50
    /// has a trailing zero. The string "x: y, z" holds the very separators that jsonb prints with
    /// spaces, so squeezing spaces out by plain text replacement would damage it.
    /// </summary>
    private const string Before = "{\"user\":{\"userId\":\"New User\",\"coins\":25},\"lastGameID\":1,\"b\":1.50,\"a\":[1,2],\"c\":\"x: y, z\"}";

    /// <summary>Two accounts signed up, and their documents in a jsonb table as servers made it before; the database's owner runs this.</summary>
    private static async Task<(Account A, Account B)> DatabaseOfBeforeAsync(ServerOptions options)
    {
        Account a, b;
        // This first run creates the tables and the two accounts. It is stopped before the
        // documents table is replaced, so no server works on the table while it is dropped.
        using (var server = await ServerProcess.StartAsync(options))
        {
            using var client = new CloudClient(server.BaseUrl);
            (a, b) = (await client.SignUpAsync(), await client.SignUpAsync());
        }
        await using var db = new NpgsqlConnection(options.Postgres);
        await db.OpenAsync();
        await using (var table = new NpgsqlCommand("DROP TABLE documents; CREATE TABLE documents(uid text PRIMARY KEY, doc jsonb NOT NULL)", db))
            await table.ExecuteNonQueryAsync();
        // Both rows take the third parameter, so the two accounts start from the same document.
        // The parameters are positional and must be added in this order.
        await using var old = new NpgsqlCommand("INSERT INTO documents VALUES ($1, $3::jsonb), ($2, $3::jsonb)", db);
        old.Parameters.AddWithValue(a.UserId);
        old.Parameters.AddWithValue(b.UserId);
        old.Parameters.AddWithValue(Before);
        await old.ExecuteNonQueryAsync();
        return (a, b);
    }

    private static async Task<string> ColumnTypeAsync(string connection)
    {
        await using var db = new NpgsqlConnection(connection);
        await db.OpenAsync();
        await using var type = new NpgsqlCommand("SELECT data_type FROM information_schema.columns WHERE table_name = 'documents' AND column_name = 'doc'", db);
        // Without such a column ExecuteScalarAsync gives null, which the cast lets through, and
        // the caller's comparison then fails.
        return (string)(await type.ExecuteScalarAsync())!;
    }

    /// <summary>The documents as the server serves them: compact, equal as JSON to what was stored, and changed where written.</summary>
    private static async Task AssertServedAsync(CloudClient client, Account a, Account b, bool keepsKeyOrder)
    {
        var read = await client.ReadAsync(a);
        Assert.True(JsonNode.DeepEquals(JsonNode.Parse(Before), JsonNode.Parse(read)), read);
        // Parsing and printing again gives text without spacing between tokens, so equality shows
        // that the server does not pass on jsonb's own output, which has a space after each colon
        // and comma.
        Assert.Equal(JsonNode.Parse(read)!.ToJsonString(), read);
        // Account a takes the path of changing one node inside the old document, and account b
        // further down that of replacing the whole record.
        Assert.Equal(HttpStatusCode.NoContent, (await client.PutAsync($"users/{a.UserId}/user/coins", a.IdToken, "26", "print=silent")).Status);
        var changed = JsonNode.Parse(Before)!;
        changed["user"]!["coins"] = 26;
        Assert.True(JsonNode.DeepEquals(changed, JsonNode.Parse(await client.ReadAsync(a))));
        const string record = "{\"user\":{\"userId\":\"B\",\"coins\":3},\"lastGameID\":2}";
        Assert.Equal(HttpStatusCode.NoContent, (await client.PutAsync($"users/{b.UserId}", b.IdToken, record, "print=silent")).Status);
        var read2 = await client.ReadAsync(b);
        // jsonb sorts shorter keys first, so in this record coins would come back ahead of userId.
        // Exact text can be asked for only when the column is text.
        if (keepsKeyOrder) Assert.Equal(record, read2);
        else Assert.True(JsonNode.DeepEquals(JsonNode.Parse(record), JsonNode.Parse(read2)), read2);
    }

    [Fact]
    public async Task A_server_killed_in_a_burst_of_whole_record_writes_keeps_every_acknowledged_record()
    {
        // Several players' records go to the database in one statement: each acknowledged one must be there, whole.
        var server = await ServerProcess.StartAsync(await NewStoreAsync() with { Quiet = true, Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000" } });
        using var client = new CloudClient(server.BaseUrl);
        var players = new List<Account>();
        // The raised SignUpsPerMinute setting above leaves room for these sixteen sign-ups in
        // quick succession.
        for (int i = 0; i < 16; i++) players.Add(await client.SignUpAsync());
        // The number goes into three places, so a record pieced together from two writes does not
        // match: n = 10 gives coins 10, lastGameID 3 and completedLevels [1,10].
        static string Record(int n) => $"{{\"user\":{{\"userId\":\"New User\",\"coins\":{n}}},\"lastGameID\":{n % 7},\"gameLevelData\":[{{\"gameId\":1,\"completedLevels\":[1,{n}]}}]}}";
        var (again, acknowledged) = await StorageTests.KillInBurstAsync(server, players, 1000,
            async (p, n) => (await client.PutAsync($"users/{p.UserId}", p.IdToken, Record(n), "print=silent")).Status);
        using var _ = again;
        using var client2 = new CloudClient(again.BaseUrl);
        foreach (var p in players)
        {
            // The indexer throws for a player without an entry, so each of the sixteen needs at
            // least one acknowledged write among the 1000.
            int acked = acknowledged[p.UserId];
            var stored = await client2.ReadAsync(p);
            // The stored text must be the whole record of the last acknowledged write or of the
            // one in flight, compared byte for byte and not only by its coins.
            Assert.True(stored == Record(acked) || stored == Record(acked + 1), $"acknowledged {acked}, stored {stored}");
        }
    }

    [Fact]
    public async Task Documents_stored_as_jsonb_before_are_kept_when_the_column_becomes_text()
    {
        var options = await NewStoreAsync();
        var (a, b) = await DatabaseOfBeforeAsync(options);
        // The same options lead back to the prepared database. The column is checked right after
        // the start, so the change to text must be finished by the time StartAsync returns.
        using var server = await ServerProcess.StartAsync(options);
        using var client = new CloudClient(server.BaseUrl);
        Assert.Equal("text", await ColumnTypeAsync(options.Postgres!));
        await AssertServedAsync(client, a, b, keepsKeyOrder: true);

        // A server of before still running on the database writes jsonb values: stored as their text, read compact.
        await using (var db = new NpgsqlConnection(options.Postgres))
        {
            await db.OpenAsync();
            await using var write = new NpgsqlCommand("UPDATE documents SET doc = $2 WHERE uid = $1", db);
            write.Parameters.AddWithValue(b.UserId);
            // Sent as jsonb, the value is turned into text by PostgreSQL when assigned to the
            // column: {"user": {"b": [1, 2], "coins": 30}}. That explains why b precedes coins in
            // the reads below, although it was written after it.
            write.Parameters.Add(new NpgsqlParameter { Value = "{\"user\":{\"coins\":30,\"b\":[1,2]}}", NpgsqlDbType = NpgsqlTypes.NpgsqlDbType.Jsonb });
            await write.ExecuteNonQueryAsync();
        }
        Assert.Equal("{\"user\":{\"b\":[1,2],\"coins\":30}}", await client.ReadAsync(b));
        // The row changed behind this server's back: the write is made on what is there now.
        Assert.Equal(HttpStatusCode.NoContent, (await client.PutAsync($"users/{b.UserId}/user/coins", b.IdToken, "31", "print=silent")).Status);
        // Only coins differs from the row written directly. A write built on this server's earlier
        // copy would bring back userId "B" and lastGameID 2.
        Assert.Equal("{\"user\":{\"b\":[1,2],\"coins\":31}}", await client.ReadAsync(b));
    }

    [Fact]
    public async Task A_role_that_does_not_own_the_jsonb_documents_table_keeps_it_and_serves_the_documents()
    {
        var options = await NewStoreAsync();
        var (a, b) = await DatabaseOfBeforeAsync(options);
        // Roles belong to the whole PostgreSQL cluster and not to one database, so a random part
        // keeps the name from clashing with another run. It has only lower-case letters and digits
        // and needs no quoting in the SQL.
        var role = "player" + Guid.NewGuid().ToString("N")[..8];
        var password = Guid.NewGuid().ToString("N");
        await using (var db = new NpgsqlConnection(options.Postgres))
        {
            await db.OpenAsync();
            // The role may read and write all the tables, and the loop makes it owner of each
            // public table except documents. ALTER TABLE needs ownership, so a server logged in as
            // this role cannot change the type of the doc column.
            await using var grant = new NpgsqlCommand($"""
                CREATE ROLE {role} LOGIN PASSWORD '{password}';
                GRANT CREATE, USAGE ON SCHEMA public TO {role};
                GRANT SELECT, INSERT, UPDATE, DELETE ON ALL TABLES IN SCHEMA public TO {role};
                GRANT USAGE ON ALL SEQUENCES IN SCHEMA public TO {role};
                DO $$ DECLARE t text; BEGIN
                    FOR t IN SELECT tablename FROM pg_tables WHERE schemaname = 'public' AND tablename <> 'documents' LOOP
                        EXECUTE format('ALTER TABLE %I OWNER TO {role}', t);
                    END LOOP;
                END $$;
                """, db);
            await grant.ExecuteNonQueryAsync();
        }
        // Same host and database with another login; options itself keeps the owner's connection,
        // used again below to look at the column.
        var player = new NpgsqlConnectionStringBuilder(options.Postgres) { Username = role, Password = password }.ToString();
        using var server = await ServerProcess.StartAsync(options with { Postgres = player });
        using var client = new CloudClient(server.BaseUrl);
        // The start succeeded and left the column alone: lacking the right to convert it must not
        // keep the server from running.
        Assert.Equal("jsonb", await ColumnTypeAsync(options.Postgres!));
        await AssertServedAsync(client, a, b, keepsKeyOrder: false);
    }

    [Fact]
    public async Task Two_server_processes_on_one_database_serve_the_same_players()
    {
        var options = await NewStoreAsync();
        using var one = await ServerProcess.StartAsync(options);
        // A data directory of its own leaves the database as the shared store. The other options
        // are copied, signing key included, so a token issued by one process is accepted by the
        // other.
        using var two = await ServerProcess.StartAsync(options with { DataDir = ServerProcess.NewDataDir() });
        using var c1 = new CloudClient(one.BaseUrl);
        using var c2 = new CloudClient(two.BaseUrl);

        // Signed up on one, refreshed and read on the other.
        var a = await c1.SignUpAsync();
        await c1.PutAsync($"users/{a.UserId}", a.IdToken, "{\"user\":{\"userId\":\"New User\",\"coins\":25}}");
        Assert.Equal("25", await c2.ReadAsync(a, "/user/coins"));

        // Writers on both processes at once: each process's change lands, none overwrites the other's.
        await Task.WhenAll(Enumerable.Range(0, 30).Select(i =>
            (i % 2 == 0 ? c1 : c2).PutAsync($"users/{a.UserId}/slots/s{i}", a.IdToken, "1", "print=silent")));
        // Even slots went through one process and odd ones through the other, 15 each, so a
        // process overwriting the other's document would leave fewer than 30.
        Assert.Equal(30, JsonNode.Parse(await c1.ReadAsync(a, "/slots"))!.AsObject().Count);
        Assert.Equal(await c1.ReadAsync(a), await c2.ReadAsync(a));
    }

    [Fact]
    public async Task Many_players_written_through_two_processes_at_once_lose_no_change()
    {
        // Each process commits several players' writes together and checks each row against the version it saw
        // last; the other process's writes in between must send each such write back through a fresh read.
        var options = await NewStoreAsync();
        // All sign-ups go through this process, so only its limits are raised for the 24 accounts.
        using var one = await ServerProcess.StartAsync(options with { Settings = new Dictionary<string, string> { ["SignUpsPerMinute"] = "1000", ["SignUpsPerMinuteTotal"] = "1000" } });
        using var two = await ServerProcess.StartAsync(options with { DataDir = ServerProcess.NewDataDir() });
        using var c1 = new CloudClient(one.BaseUrl);
        using var c2 = new CloudClient(two.BaseUrl);
        var players = new List<Account>();
        for (int i = 0; i < 24; i++) players.Add(await c1.SignUpAsync());
        await Task.WhenAll(players.Select(p => c1.PutAsync($"users/{p.UserId}", p.IdToken, "{\"user\":{\"coins\":0}}", "print=silent")));

        // 24 players with 12 slots each make 288 writes at once, and each document gets six
        // through either process.
        await Task.WhenAll(players.SelectMany(p => Enumerable.Range(0, 12).Select(async i =>
        {
            var (status, body) = await (i % 2 == 0 ? c1 : c2).PutAsync($"users/{p.UserId}/slots/s{i}", p.IdToken, i.ToString(System.Globalization.CultureInfo.InvariantCulture), "print=silent");
            Assert.True(status == HttpStatusCode.NoContent, body);
        })));
        // A balance written last on one process is what the other reads, and the slots are all there.
        await Task.WhenAll(players.Select(p => c2.PutAsync($"users/{p.UserId}/user/coins", p.IdToken, "7", "print=silent")));
        await Task.WhenAll(players.Select(p => c1.PutAsync($"users/{p.UserId}/user/coins", p.IdToken, "8", "print=silent")));
        foreach (var p in players)
        {
            var doc = JsonNode.Parse(await c2.ReadAsync(p))!;
            Assert.Equal(12, doc["slots"]!.AsObject().Count);
            Assert.Equal(8, (int)doc["user"]!["coins"]!);
        }
    }
}
