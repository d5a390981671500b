namespace Brainrow.Platform.Cloud.Rest;

/// <summary>Where the REST cloud lives and how the client talks to it.</summary>
public sealed record RestCloudOptions
{
    /// <summary>The server's base address: sign-in and database paths both hang below it.</summary>
    public required Uri BaseUrl { get; init; }
    /// <summary>The app's key named on sign-in calls (identifies the app; no secret).</summary>
    public string ApiKey { get; init; } = "";
    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);
    /// <summary>The file that keeps the account's credentials (mode 600).</summary>
    public required string AccountPath { get; init; }
    public TimeProvider Clock { get; init; } = TimeProvider.System;
    /// <summary>Replaces the network stack, for tests.</summary>
    public HttpMessageHandler? Handler { get; init; }

    /// <summary>The server's health endpoint, the connectivity probe's default when this backend is chosen.</summary>
    public static string HealthUrl(Uri baseUrl) => new Uri(WithSlash(baseUrl), "health").ToString();

    public static Uri WithSlash(Uri baseUrl) => baseUrl.AbsoluteUri.EndsWith('/') ? baseUrl : new Uri(baseUrl.AbsoluteUri + "/");
}
