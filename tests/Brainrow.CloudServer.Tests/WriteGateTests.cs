using Brainrow.CloudServer.Data;

namespace Brainrow.CloudServer.Tests;

/// <summary>The per-user turn for writes: one at a time in arrival order, a bounded queue, other users never held up.</summary>
public class WriteGateTests
{
    [Fact]
    public async Task A_users_writes_go_one_at_a_time_in_order_and_past_a_full_queue_are_refused()
    {
        var gate = new WriteGate();
        var first = await gate.EnterAsync("u", CancellationToken.None);
        Assert.True(first.IsAcquired);
        var order = new List<int>();
        var waiting = new List<Task>();
        for (int i = 0; i < WriteGate.QueuePerUser; i++)
        {
            int n = i;
            var turn = gate.EnterAsync("u", CancellationToken.None).AsTask();
            Assert.False(turn.IsCompleted);
            waiting.Add(turn.ContinueWith(t =>
            {
                using var held = t.Result;
                lock (order) order.Add(n);
            }, TaskScheduler.Default));
        }
        // The queue is full: one more is refused at once, while another user goes straight in.
        var refused = await gate.EnterAsync("u", CancellationToken.None);
        Assert.False(refused.IsAcquired);
        using (var other = await gate.EnterAsync("v", CancellationToken.None)) Assert.True(other.IsAcquired);

        first.Dispose();
        await Task.WhenAll(waiting);
        Assert.Equal(Enumerable.Range(0, WriteGate.QueuePerUser), order);
        // All done: the user's turn is free again.
        using var again = await gate.EnterAsync("u", CancellationToken.None);
        Assert.True(again.IsAcquired);
    }

    [Fact]
    public async Task A_waiter_that_gives_up_leaves_the_queue_to_the_others()
    {
        var gate = new WriteGate();
        var first = await gate.EnterAsync("u", CancellationToken.None);
        using var cancel = new CancellationTokenSource();
        var quitter = gate.EnterAsync("u", cancel.Token).AsTask();
        var next = gate.EnterAsync("u", CancellationToken.None).AsTask();
        cancel.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => quitter);
        first.Dispose();
        using var turn = await next;
        Assert.True(turn.IsAcquired);
    }
}
