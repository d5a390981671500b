using System.Threading.RateLimiting;
using Brainrow.CloudServer.Analytics;
using Brainrow.CloudServer.Auth;
using Brainrow.CloudServer.Data;
using Microsoft.AspNetCore.Http.Features;

namespace Brainrow.CloudServer.Setup;

/// <summary>Builds the server: settings, storage, tokens, limits, logging and the endpoints at one base address.</summary>
public static class ServerApp
{
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public const string Usage = """
        Usage: Brainrow.CloudServer [options]
          --dev              generate a signing secret into the data folder when none is configured
          --data-dir DIR     where the SQLite store and the development secret live
          --urls URLS        addresses to listen on (default http://127.0.0.1:5080)
          --help             this text
        Settings (appsettings.json, environment Cloud__Name, or --Cloud:Name value): SigningKey, SigningKeyFile,
        ApiKey, TokenLifetimeSeconds, MaxRequestBytes, MaxDocumentBytes, SignUpsPerMinute,
        ReportsPerHour, ReviewKey;
        ConnectionStrings:Postgres (environment ConnectionStrings__Postgres) switches storage to PostgreSQL.
        """;

    public static async Task<WebApplication> BuildAsync(string[] args)
    {
        bool dev = false;
        var rest = new List<string>();
        var extra = new Dictionary<string, string?>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--dev":
                    dev = true;
                    break;
                case "--data-dir":
                    if (i + 1 >= args.Length) throw new InvalidOperationException("option --data-dir needs a value");
                    extra["Cloud:DataDir"] = args[++i];
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        // Settings beside the binary, wherever the server is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = rest.ToArray(), ContentRootPath = AppContext.BaseDirectory });
        builder.Configuration.AddInMemoryCollection(extra);
        var settings = ServerSettings.Load(builder.Configuration, dev);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
        });
        // The hosting layer logs whole request addresses, and "?auth=" carries the id token.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
        });
        builder.Services.Configure<FormOptions>(f => f.ValueLengthLimit = 4096);

        IDocumentStore store = settings.PostgresConnection is { } pg
            ? new PostgresDocumentStore(pg)
            : new SqliteDocumentStore(Path.Combine(settings.DataDir, "cloud.sqlite"));
        await store.InitializeAsync(CancellationToken.None).ConfigureAwait(false);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<TokenService>();
        builder.Services.AddRateLimiter(o =>
        {
            o.AddPolicy(AuthEndpoints.SignUpPolicy, context => RateLimitPartition.GetFixedWindowLimiter(
                context.Connection.RemoteIpAddress?.ToString() ?? "unknown",
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.SignUpsPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            o.OnRejected = async (rejected, ct) =>
            {
                rejected.HttpContext.Response.StatusCode = 429;
                await AuthEndpoints.Error(429, "TOO_MANY_ATTEMPTS_TRY_LATER").ExecuteAsync(rejected.HttpContext).ConfigureAwait(false);
            };
        });

        Reports.ReportEndpoints.AddTo(builder, settings);

        var app = builder.Build();
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<TooLarge>();
        app.UseRateLimiter();
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        AuthEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        DatabaseEndpoints.Map(app);
        await Reports.ReportEndpoints.MapAsync(app).ConfigureAwait(false);
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brainrow.CloudServer");
        log.LogInformation("Storage {Storage}, data folder {DataDir}, tokens last {Lifetime} s{Dev}",
            store.Name, settings.DataDir, settings.TokenLifetimeSeconds, dev ? ", development mode" : "");
        return app;
    }

    /// <summary>A body over the size limit is answered 413 with a JSON error instead of a bare reset.</summary>
    private sealed class TooLarge(RequestDelegate next)
    {
        public async Task InvokeAsync(HttpContext context)
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted)
            {
                context.Response.StatusCode = 413;
                await DatabaseEndpoints.Error(413, "Request body is too large.").ExecuteAsync(context).ConfigureAwait(false);
            }
        }
    }
}
