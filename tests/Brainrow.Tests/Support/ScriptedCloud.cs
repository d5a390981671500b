using Brainrow.Platform.Cloud;

namespace Brainrow.Tests.Support;

/// <summary>
/// The embedded backend with a hand on its wire: it records every write, and can fail writes or
/// reads, or hold read answers back, as an unreachable or slow backend would.
/// </summary>
public sealed class ScriptedCloud(EmbeddedCloud inner) : ICloudBackend, ICloudDatabase, ICloudAuth
{
    private readonly List<Action> heldReads = new();

    public ICloudAuth Auth => this;
    public ICloudDatabase Database => this;
    public IAnalytics Analytics => inner.Analytics;

    public List<(string Path, string Value)> Writes { get; } = new();
    public int FailWrites { get; set; }
    public bool FailReads { get; set; }
    public bool HoldReads { get; set; }
    /// <summary>Reads see the store as it is when they are made, but their answers wait for <see cref="ReleaseReads"/>, as a slow read overtaken by a write.</summary>
    public bool HoldReadAnswers { get; set; }
    public int Reads { get; private set; }
    /// <summary>Writes reach the store a main-thread turn after they are made, as a request still on its way.</summary>
    public bool LagWrites { get; set; }
    /// <summary>When set, sign-in completes with this status instead of succeeding.</summary>
    public CloudStatus? SignInOutcome { get; set; }

    /// <summary>The reason a failed or cancelled sign-in gives.</summary>
    public string SignInError { get; set; } = "no route to the sign-in service";
    /// <summary>Called with the write's number (from 0) and path before the write reaches the store.</summary>
    public Action<int, string>? BeforeWrite { get; set; }

    public static Func<Action<Action>, ICloudBackend> Over(string dataDir, Action<ScriptedCloud>? setup = null) => post =>
    {
        var cloud = new ScriptedCloud(new EmbeddedCloud(dataDir, post)) { Post = post };
        setup?.Invoke(cloud);
        Last = cloud;
        return cloud;
    };

    /// <summary>The cloud made by the last start, for the test to steer.</summary>
    public static ScriptedCloud? Last { get; private set; }

    private Action<Action> Post { get; set; } = a => a();

    public void ReleaseReads()
    {
        HoldReads = false;
        HoldReadAnswers = false;
        foreach (var r in heldReads.ToArray()) r();
        heldReads.Clear();
    }

    public void SignInAnonymously(Action<SignInResult> completion)
    {
        if (SignInOutcome is { } status) Post(() => completion(new SignInResult(status, null, SignInError)));
        else inner.Auth.SignInAnonymously(completion);
    }

    public void Read(string path, Action<ReadResult> completion)
    {
        Reads++;
        if (FailReads)
        {
            Post(() => completion(new ReadResult(CloudStatus.Failed, null, "unreachable")));
            return;
        }
        if (HoldReads)
        {
            heldReads.Add(() => inner.Read(path, completion));
            return;
        }
        if (HoldReadAnswers)
        {
            inner.Read(path, result => heldReads.Add(() => Post(() => completion(result))));
            return;
        }
        inner.Read(path, completion);
    }

    public void SetString(string path, string value, Action<WriteResult>? completion = null) =>
        Write(path, '"' + value + '"', completion, () => inner.SetString(path, value, completion));

    public void SetInt(string path, int value, Action<WriteResult>? completion = null) =>
        Write(path, value.ToString(System.Globalization.CultureInfo.InvariantCulture), completion, () => inner.SetInt(path, value, completion));

    public void SetRawJson(string path, string json, Action<WriteResult>? completion = null) =>
        Write(path, json, completion, () => inner.SetRawJson(path, json, completion));

    private void Write(string path, string value, Action<WriteResult>? completion, Action pass)
    {
        BeforeWrite?.Invoke(Writes.Count, path);
        Writes.Add((path, value));
        if (FailWrites > 0)
        {
            FailWrites--;
            Post(() => completion?.Invoke(new WriteResult(CloudStatus.Failed, "unreachable")));
            return;
        }
        if (LagWrites) Post(pass);
        else pass();
    }
}
