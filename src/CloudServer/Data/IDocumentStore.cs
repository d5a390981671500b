namespace Brainrow.CloudServer.Data;

/// <summary>What a change of one user's document decides: keep it as it is, or store a new text (null removes it).</summary>
public readonly record struct DocumentChange(bool Write, string? Text)
{
    public static DocumentChange Keep => new(false, null);
    public static DocumentChange To(string? text) => new(true, text);
}

/// <summary>
/// Accounts, one JSON document per user (the subtree users/&lt;uid&gt;) and analytics events.
/// A change of a document reads and writes it in one transaction, so concurrent writers never lose one another's change.
/// </summary>
public interface IDocumentStore : IAsyncDisposable
{
    string Name { get; }
    Task InitializeAsync(CancellationToken ct);
    Task CreateAccountAsync(string uid, string refreshHash, CancellationToken ct);
    Task<string?> FindAccountAsync(string refreshHash, CancellationToken ct);
    /// <summary>The text of the user's document, or null when it holds nothing.</summary>
    Task<string?> ReadAsync(string uid, CancellationToken ct);
    /// <summary>Runs change on the current text (null when none) inside the transaction and stores what it decides.</summary>
    Task UpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct);
    /// <summary>Replaces the user's whole document (null removes it) without reading it first.</summary>
    Task ReplaceAsync(string uid, string? text, CancellationToken ct);
    /// <summary>Stores a batch of events unless the user would then keep more than maxStored; false when refused.</summary>
    Task<bool> AddEventsAsync(string uid, string appInstanceId, IReadOnlyList<(string Name, string Params)> events, int maxStored, CancellationToken ct);
    /// <summary>Removes the events received before the given time.</summary>
    Task PruneEventsAsync(DateTime before, CancellationToken ct);
}
