using System.Collections;
using Brainrow.Engine;
using Brainrow.Platform.Cloud;

namespace Brainrow.Game.Managers;

public sealed partial class FirebaseManager
{
    /// <summary>
    /// Sends what the outbox holds, the record before the balance so the newest balance lands last;
    /// on failure it waits (doubling up to a minute) and tries again.
    /// </summary>
    private void SendPending(Action? then = null)
    {
        if (sending || _database is null)
        {
            then?.Invoke();
            return;
        }
        if (outbox.IsEmpty || outbox.UserId is not { } uid)
        {
            then?.Invoke();
            return;
        }
        sending = true;
        var node = _database.Child("users").Child(uid);
        if (outbox.RecordJson is { } record)
        {
            long version = outbox.RecordVersion;
            node.SetRawJsonValue(record, result => Sent(result, () => outbox.AcknowledgeRecord(version), then));
        }
        else if (outbox.Coins is { } coins)
        {
            long version = outbox.CoinsVersion;
            node.Child("user").Child("coins").SetValue(coins, result => Sent(result, () => outbox.AcknowledgeCoins(version), then));
        }
    }

    private void Sent(WriteResult result, Action acknowledge, Action? then)
    {
        sending = false;
        if (result.Status == CloudStatus.Succeeded)
        {
            acknowledge();
            retryDelay = RetryMin;
            if (!outbox.IsEmpty)
            {
                // What follows the resend (the start's read) waits for all of it, so it sees all of it.
                SendPending(then);
                return;
            }
        }
        else
        {
            Log.Error($"Cloud write failed ({result.Error}); the change is kept and sent again in {retryDelay:0} s.");
            if (!retryScheduled && gameObject.ActiveInHierarchy)
            {
                retryScheduled = true;
                StartCoroutine(RetryLater(retryDelay));
            }
            retryDelay = Math.Min(RetryMax, retryDelay * 2);
        }
        then?.Invoke();
    }

    private IEnumerator RetryLater(float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        retryScheduled = false;
        SendPending();
    }

    private IEnumerator ReadAgainLater(string uid, float seconds)
    {
        yield return new WaitForSecondsRealtime(seconds);
        ReadRecord(uid);
    }
}
