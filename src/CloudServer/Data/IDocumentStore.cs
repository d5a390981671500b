namespace Brainrow.CloudServer.Data;

/// <summary>What a change of one user's document decides: keep it as it is, or store a new text (null removes it).</summary>
public readonly record struct DocumentChange(bool Write, string? Text)
{
    public static DocumentChange Keep => new(false, null);
    public static DocumentChange To(string? text) => new(true, text);
}

/// <summary>What presenting a refresh token came to.</summary>
public enum RefreshOutcome
{
    /// <summary>The account's current token: it is spent now, and the new one takes its place.</summary>
    Rotated,
    /// <summary>A token already spent: somebody holds a copy, so the account's chain is revoked.</summary>
    Reused,
    /// <summary>No account knows the token.</summary>
    Unknown,
}

/// <summary>
/// Accounts, one JSON document per user (the subtree users/&lt;uid&gt;) and analytics events.
/// A change of a document reads and writes it in one transaction, so concurrent writers never lose one another's change.
/// </summary>
public interface IDocumentStore : IAsyncDisposable
{
    string Name { get; }
    /// <summary>Whether a document's text comes back exactly as it was stored (compact, as this server writes it).</summary>
    bool KeepsText { get; }
    Task InitializeAsync(CancellationToken ct);
    Task CreateAccountAsync(string uid, string refreshHash, CancellationToken ct);
    Task<bool> AccountExistsAsync(string uid, CancellationToken ct);
    /// <summary>Spends the refresh token and gives the account the new one; a spent token revokes the account's chain.</summary>
    Task<(RefreshOutcome Outcome, string? Uid)> RotateRefreshAsync(string refreshHash, string newHash, CancellationToken ct);
    /// <summary>Revokes the account's refresh token: it signs in nowhere again.</summary>
    Task RevokeRefreshAsync(string uid, CancellationToken ct);
    /// <summary>Removes the account with its document, events and spent tokens.</summary>
    Task DeleteAccountAsync(string uid, CancellationToken ct);
    /// <summary>
    /// Counts a sign-up attempt of an address in the current minute, where every server process sees it; false
    /// when the address is past its limit, or all addresses together past theirs (an address refused counts only against itself).
    /// </summary>
    Task<bool> CountSignUpAsync(string address, int perAddress, int total, CancellationToken ct);
    /// <summary>The text of the user's document, or null when it holds nothing.</summary>
    Task<string?> ReadAsync(string uid, CancellationToken ct);
    /// <summary>Runs change on the current text (null when none) inside the transaction and stores what it decides.</summary>
    Task UpdateAsync(string uid, Func<string?, DocumentChange> change, CancellationToken ct);
    /// <summary>Replaces the user's whole document (null removes it) without reading it first.</summary>
    Task ReplaceAsync(string uid, string? text, CancellationToken ct);
    /// <summary>Stores a batch of events unless the user would then keep more than maxStored; false when refused.</summary>
    Task<bool> AddEventsAsync(string uid, string appInstanceId, IReadOnlyList<(string Name, string Params)> events, int maxStored, CancellationToken ct);
    /// <summary>Removes the events received before the given time.</summary>
    /// <summary>Removes events received, and refresh tokens spent, before the given time, and old sign-up counts.</summary>
    Task PruneEventsAsync(DateTime before, CancellationToken ct);
}
