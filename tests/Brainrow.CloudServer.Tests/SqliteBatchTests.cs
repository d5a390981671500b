/*
 * Drives SqliteDocumentStore directly, without a server, to check its behaviour under many
 * simultaneous writes. One test mixes a throwing update into a crowd of good ones, the other
 * floods the store and measures its write-ahead log. Both then dispose the store and open a second
 * one on the same file, so the final checks read what reached the disk and not what the first
 * store held in memory.
 */
using System.Text.Json.Nodes;
using Brainrow.CloudHarness;
using Brainrow.CloudServer.Data;

namespace Brainrow.CloudServer.Tests;

/// <summary>The SQLite store's group commit: writes waiting together share a transaction, but not each other's failure.</summary>
public class SqliteBatchTests
{
    [Fact]
    public async Task A_failing_write_is_undone_alone_and_the_others_of_its_batch_build_on_each_other()
    {
        var file = Path.Combine(ServerProcess.NewDataDir(), "cloud.sqlite");
        var store = new SqliteDocumentStore(file);
        await store.InitializeAsync(CancellationToken.None);
        // ToList starts all 60 updates before one is awaited, so they can queue up together. The
        // remainder of i by 3 spreads them over u0, u1 and u2, twenty each.
        var writes = Enumerable.Range(0, 60).Select(i => store.UpdateAsync("u" + (i % 3), current =>
        {
            var list = current is null ? new JsonArray() : JsonNode.Parse(current)!.AsArray();
            list.Add(i);
            // A write that fails after it changed the document: its change must not stay.
            return i == 31 ? throw new InvalidOperationException("broken write") : DocumentChange.To(list.ToJsonString());
        }, CancellationToken.None)).ToList();

        var failed = await Assert.ThrowsAsync<InvalidOperationException>(() => writes[31]);
        Assert.Equal("broken write", failed.Message);
        await Task.WhenAll(writes.Where((_, i) => i != 31));
        await store.DisposeAsync();

        var reopened = new SqliteDocumentStore(file);
        await reopened.InitializeAsync(CancellationToken.None);
        for (int user = 0; user < 3; user++)
        {
            var values = JsonNode.Parse((await reopened.ReadAsync("u" + user, CancellationToken.None))!)!.AsArray().Select(v => (int)v!).ToList();
            // Order counts as well as content: u0 must hold 0, 3, 6 and so on, while u1 runs 1, 4,
            // up to 28 and then 34, because 31 was the failing write.
            Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 3 == user && i != 31), values);
        }
        await reopened.DisposeAsync();
    }

    [Fact]
    public async Task The_log_stays_bounded_under_writes_that_never_pause()
    {
        var file = Path.Combine(ServerProcess.NewDataDir(), "cloud.sqlite");
        var store = new SqliteDocumentStore(file);
        await store.InitializeAsync(CancellationToken.None);
        // Each record is about 1.8 KB, so 64 writers with 500 records each store roughly 58 MB of
        // text.
        var record = "{\"levels\":\"" + new string('x', 1800) + "\",\"n\":";
        // Many players, each on pages of its own: unchecked, the log would pass 100 MB.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(w => Task.Run(async () =>
        {
            for (int i = 0; i < 500; i++)
                await store.ReplaceAsync($"u{w}-{i}", record + i + "}", CancellationToken.None);
        })));
        // Measured before the store is disposed, because SQLite normally removes the -wal file
        // when the last connection closes. The limit below is 64 shifted left by 20, or 67,108,864
        // bytes.
        long log = new FileInfo(file + "-wal").Length;
        await store.DisposeAsync();
        Assert.True(log < 64L << 20, $"the log grew to {log >> 20} MB");

        var reopened = new SqliteDocumentStore(file);
        await reopened.InitializeAsync(CancellationToken.None);
        Assert.Equal(record + "499}", await reopened.ReadAsync("u63-499", CancellationToken.None));
        await reopened.DisposeAsync();
    }
}
