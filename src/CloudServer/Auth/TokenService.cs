using System.Security.Claims;
using System.Security.Cryptography;
using System.Text;
using Brainrow.CloudServer.Data;
using Brainrow.CloudServer.Setup;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Brainrow.CloudServer.Auth;

/// <summary>Signed id tokens (JWT, HMAC-SHA256) with an expiry, and opaque refresh tokens kept only as hashes.</summary>
public sealed class TokenService
{
    public const string Issuer = "brainrow-cloud";
    public const string Audience = "brainrow";
    private const string UidAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789";

    private readonly JsonWebTokenHandler handler = new() { SetDefaultTimesOnTokenCreation = false };
    private readonly SigningCredentials credentials;
    private readonly TokenValidationParameters validation;
    private readonly TimeProvider clock;
    // Tokens already checked, with their user and expiry: a client sends the same token for an hour.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (string Uid, DateTime Expires)> checkedTokens = new(StringComparer.Ordinal);
    private const int MaxChecked = 100_000;
    // Accounts seen to exist, and when: a token outlives its account (deleted, or a wiped store) by this at most.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, DateTime> knownAccounts = new(StringComparer.Ordinal);
    private static readonly TimeSpan AccountRecheck = TimeSpan.FromSeconds(60);
    private readonly IDocumentStore store;

    public TokenService(ServerSettings settings, TimeProvider clock, IDocumentStore store)
    {
        this.store = store;
        var key = new SymmetricSecurityKey(settings.SigningKey);
        credentials = new SigningCredentials(key, SecurityAlgorithms.HmacSha256);
        Lifetime = TimeSpan.FromSeconds(settings.TokenLifetimeSeconds);
        this.clock = clock;
        validation = new TokenValidationParameters
        {
            ValidIssuer = Issuer,
            ValidAudience = Audience,
            IssuerSigningKey = key,
            ValidAlgorithms = [SecurityAlgorithms.HmacSha256],
            RequireExpirationTime = true,
            RequireSignedTokens = true,
            ValidateLifetime = true,
            ClockSkew = TimeSpan.Zero,
            LifetimeValidator = (notBefore, expires, _, _) => expires is { } e && clock.GetUtcNow().UtcDateTime < e,
        };
    }

    public TimeSpan Lifetime { get; }

    public static string NewUserId() => string.Create(28, 0, (span, _) =>
    {
        for (int i = 0; i < span.Length; i++) span[i] = UidAlphabet[RandomNumberGenerator.GetInt32(UidAlphabet.Length)];
    });

    public static string NewRefreshToken() => Base64UrlEncoder.Encode(RandomNumberGenerator.GetBytes(32));

    /// <summary>The stored form of a refresh token: a leaked table gives nobody a working token.</summary>
    public static string HashRefreshToken(string token) => Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(token)));

    public string IssueIdToken(string uid)
    {
        var now = clock.GetUtcNow().UtcDateTime;
        return handler.CreateToken(new SecurityTokenDescriptor
        {
            Issuer = Issuer,
            Audience = Audience,
            IssuedAt = now,
            NotBefore = now,
            Expires = now + Lifetime,
            Subject = new ClaimsIdentity([new Claim("sub", uid), new Claim("user_id", uid)]),
            SigningCredentials = credentials,
        });
    }

    /// <summary>The user id of a valid, unexpired token signed with our key, whose account exists; null for anything else.</summary>
    public async Task<string?> ValidateAsync(string? token)
    {
        var uid = await SignedUserAsync(token).ConfigureAwait(false);
        if (uid is null) return null;
        var now = clock.GetUtcNow().UtcDateTime;
        if (knownAccounts.TryGetValue(uid, out var seen) && now - seen < AccountRecheck) return uid;
        if (!await store.AccountExistsAsync(uid, CancellationToken.None).ConfigureAwait(false))
        {
            knownAccounts.TryRemove(uid, out _);
            return null;
        }
        if (knownAccounts.Count >= MaxChecked) knownAccounts.Clear();
        knownAccounts[uid] = now;
        return uid;
    }

    /// <summary>The account is gone: its tokens stop working at once in this process.</summary>
    public void Forget(string uid) => knownAccounts.TryRemove(uid, out _);

    private async Task<string?> SignedUserAsync(string? token)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 4096) return null;
        var now = clock.GetUtcNow().UtcDateTime;
        if (checkedTokens.TryGetValue(token, out var known))
        {
            if (now < known.Expires) return known.Uid;
            checkedTokens.TryRemove(token, out _);
            return null;
        }
        var result = await handler.ValidateTokenAsync(token, validation).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken jwt) return null;
        if (!(result.Claims.TryGetValue("sub", out var sub) && sub is string uid && uid.Length > 0)) return null;
        if (checkedTokens.Count >= MaxChecked) checkedTokens.Clear();
        checkedTokens[token] = (uid, jwt.ValidTo);
        return uid;
    }
}
