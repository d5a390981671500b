/*
 * Turns the command line into a configured web application that the caller then starts. BuildAsync
 * splits the arguments, loads the settings, sets up logging and Kestrel, opens the store,
 * registers the services and finally lays out middleware and endpoints. That order matters: the
 * settings feed each later step, and services must be registered before the application is built.
 * At run time a request passes through RequestLog, then Failures, then the rate limiter, then its
 * endpoint, so an exception travels back out to Failures, which turns the kinds it knows into JSON
 * errors. The store is created here by hand, and is therefore also disposed here once the
 * application has stopped.
 */
using System.Threading.RateLimiting;
using Brainrow.CloudServer.Analytics;
using Brainrow.CloudServer.Auth;
using Brainrow.CloudServer.Data;
using Microsoft.AspNetCore.Http.Features;

namespace Brainrow.CloudServer.Setup;

/// <summary>Builds the server: settings, storage, tokens, limits, logging and the endpoints at one base address.</summary>
public static partial class ServerApp
{
    /// <summary>
    /// Loopback only: until other addresses are configured, nothing but this machine can connect.
    /// Usage repeats the address as plain text, so change both together.
    /// </summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    public const string Usage = """
        Usage: Brainrow.CloudServer [options]
          --dev              generate a signing secret into the data folder when none is configured
          --data-dir DIR     where the SQLite store and the development secret live
          --urls URLS        addresses to listen on (default http://127.0.0.1:5080)
          --help             this text
        Settings (appsettings.json, environment Cloud__Name, or --Cloud:Name value): SigningKey, SigningKeyFile,
        ApiKey, TokenLifetimeSeconds, MaxRequestBytes, MaxDocumentBytes, SignUpsPerMinute, SignUpsPerMinuteTotal,
        TokenRefreshesPerMinute, MaxConnections, KeepAliveSeconds, HeaderTimeoutSeconds, EventsPerMinute,
        MaxStoredEvents, EventRetentionDays, MaxStoreMegabytes, RequestLog (off, sampled, all), RequestLogSampleEvery,
        ReportsPerHour, ReviewKey;
        ConnectionStrings:Postgres (environment ConnectionStrings__Postgres) switches storage to PostgreSQL.
        """;

    /// <summary>
    /// The application comes back built but not listening. A --data-dir without a value, or a
    /// setting that ServerSettings.Load refuses, throws InvalidOperationException before the store
    /// is opened.
    /// </summary>
    public static async Task<WebApplication> BuildAsync(string[] args)
    {
        bool dev = false;
        var rest = new List<string>();
        var extra = new Dictionary<string, string?>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Taken out of the arguments because the host's command-line reader pairs a bare
                // option with whatever follows: "--dev --urls X" would give dev the value "--urls"
                // and lose the addresses.
                case "--dev":
                    dev = true;
                    break;
                case "--data-dir":
                    if (i + 1 >= args.Length) throw new InvalidOperationException("option --data-dir needs a value");
                    // The increment steps over the folder name, so the next turn of the loop does
                    // not pass it on to the host as an argument of its own.
                    extra["Cloud:DataDir"] = args[++i];
                    break;
                default:
                    rest.Add(args[i]);
                    break;
            }
        }
        // Settings beside the binary, wherever the server is started from.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = rest.ToArray(), ContentRootPath = AppContext.BaseDirectory });
        // Later configuration sources win, so --data-dir overrides Cloud:DataDir from
        // appsettings.json, the environment or the command line. It has to be added before Load
        // reads the section.
        builder.Configuration.AddInMemoryCollection(extra);
        var settings = ServerSettings.Load(builder.Configuration, dev);

        builder.Logging.ClearProviders();
        builder.Logging.AddJsonConsole(o =>
        {
            // The final Z is a literal character, not a computed offset; it is true only because
            // UseUtcTimestamp is set as well.
            o.TimestampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
            o.UseUtcTimestamp = true;
        });
        // The hosting layer logs whole request addresses, and "?auth=" carries the id token.
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        // Among filter rules the longest matching category decides, so a configured level for this
        // exact category would outrank the general rule above. Naming it here, after
        // configuration, covers that case; the routing line does the same.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Hosting.Diagnostics", LogLevel.Warning);
        builder.Logging.AddFilter("Microsoft.AspNetCore.Routing", LogLevel.Warning);
        // A line per connection turned away would let a flood of connections fill the disk.
        builder.Logging.AddFilter("Microsoft.AspNetCore.Server.Kestrel.Connections", LogLevel.Error);
        // UseUrls would replace addresses given by --urls or the environment, so the default is
        // applied only when there are none.
        if (string.IsNullOrEmpty(builder.Configuration["urls"])) builder.WebHost.UseUrls(DefaultUrl);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.AddServerHeader = false;
            // Reading a body past this limit throws BadHttpRequestException with status 413, which
            // Failures answers.
            k.Limits.MaxRequestBodySize = settings.MaxRequestBytes;
            // Set here rather than from configuration, so a descriptor-hungry client meets them whatever the deployment passes.
            k.Limits.MaxConcurrentConnections = settings.MaxConnections;
            // Kestrel stops counting a connection as ordinary once it is upgraded, so upgraded
            // ones need a limit of their own.
            k.Limits.MaxConcurrentUpgradedConnections = settings.MaxConnections;
            k.Limits.KeepAliveTimeout = TimeSpan.FromSeconds(settings.KeepAliveSeconds);
            k.Limits.RequestHeadersTimeout = TimeSpan.FromSeconds(settings.HeaderTimeoutSeconds);
        });
        builder.Services.AddSingleton<Microsoft.AspNetCore.Connections.IConnectionListenerFactory, ConnectionGate>();
        builder.Services.Configure<FormOptions>(f => f.ValueLengthLimit = 4096);

        // Load turns an empty connection string into null, so an empty value also selects SQLite.
        // MaxStoreMegabytes applies to the SQLite store only.
        IDocumentStore store = settings.PostgresConnection is { } pg
            ? new PostgresDocumentStore(pg)
            : new SqliteDocumentStore(Path.Combine(settings.DataDir, "cloud.sqlite"), settings.MaxStoreMegabytes);
        // Awaited before the server listens, so a store that fails to initialize stops the start
        // instead of failing requests.
        await store.InitializeAsync(CancellationToken.None).ConfigureAwait(false);
        builder.Services.AddSingleton(settings);
        builder.Services.AddSingleton(store);
        builder.Services.AddSingleton(TimeProvider.System);
        builder.Services.AddSingleton<TokenService>();
        builder.Services.AddSingleton<AnalyticsQuota>();
        builder.Services.AddSingleton<WriteGate>();
        builder.Services.AddHostedService<EventPruner>();
        builder.Services.AddRateLimiter(o =>
        {
            // Each address gets its own one-minute window. With a limit of 60, the 61st request in
            // a window is rejected at once, since a queue of 0 lets none wait.
            o.AddPolicy(AuthEndpoints.RefreshPolicy, context => RateLimitPartition.GetFixedWindowLimiter(AuthEndpoints.Address(context),
                _ => new FixedWindowRateLimiterOptions { PermitLimit = settings.TokenRefreshesPerMinute, Window = TimeSpan.FromMinutes(1), QueueLimit = 0 }));
            o.OnRejected = async (rejected, ct) =>
            {
                // The limiter's own rejection status is 503 unless changed, so it is replaced
                // before the body is written.
                rejected.HttpContext.Response.StatusCode = 429;
                await AuthEndpoints.Error(429, "TOO_MANY_ATTEMPTS_TRY_LATER").ExecuteAsync(rejected.HttpContext).ConfigureAwait(false);
            };
        });

        Reports.ReportEndpoints.AddTo(builder, settings);

        var app = builder.Build();
        // RequestLog must stay outside Failures: it reads the status as the call unwinds, and in
        // the other order a full store would be logged before its 507 was set.
        app.UseMiddleware<RequestLog>();
        app.UseMiddleware<Failures>();
        app.UseRateLimiter();
        app.MapGet("/health", () => Results.Json(new { status = "ok" }));
        AuthEndpoints.Map(app);
        AnalyticsEndpoints.Map(app);
        DatabaseEndpoints.Map(app);
        await Reports.ReportEndpoints.MapAsync(app).ConfigureAwait(false);
        // The container does not dispose an instance handed to it ready-made. ApplicationStopped
        // comes after the server has shut down, and its callback is synchronous, hence the
        // blocking wait.
        app.Lifetime.ApplicationStopped.Register(() => store.DisposeAsync().AsTask().GetAwaiter().GetResult());
        var log = app.Services.GetRequiredService<ILoggerFactory>().CreateLogger("Brainrow.CloudServer");
        log.LogInformation("Storage {Storage}, data folder {DataDir}, tokens last {Lifetime} s{Dev}",
            store.Name, settings.DataDir, settings.TokenLifetimeSeconds, dev ? ", development mode" : "");
        return app;
    }

    /// <summary>
    /// Failures that are the client's or the disk's, not the server's: a body over the limit (413), a bad or slow
    /// body (one warning line, no stack), a full store (507, and the server goes on serving reads), a value the
    /// database refuses (400). Each gets a JSON error instead of a bare 500.
    /// </summary>
    private sealed partial class Failures(RequestDelegate next, ILogger<Failures> log)
    {
        /// <summary>
        /// The order of the catches counts: BadHttpRequestException is itself an IOException, so it
        /// must be caught before the clause for closed connections. Once a response has started its
        /// status can no longer change, so then a failure is only logged or passes on. Exceptions
        /// that match no clause pass on too.
        /// </summary>
        public async Task InvokeAsync(HttpContext context)
        {
            try
            {
                await next(context).ConfigureAwait(false);
            }
            catch (BadHttpRequestException ex) when (ex.StatusCode == StatusCodes.Status413PayloadTooLarge && !context.Response.HasStarted)
            {
                await Answer(context, 413, "Request body is too large.").ConfigureAwait(false);
            }
            catch (BadHttpRequestException ex)
            {
                BadBody(context.Request.Method, RequestLog.Redacted(context), ex.StatusCode, ex.Message);
                if (!context.Response.HasStarted) await Answer(context, ex.StatusCode, "The request body could not be read.").ConfigureAwait(false);
            }
            catch (Exception ex) when (context.RequestAborted.IsCancellationRequested && ex is OperationCanceledException or IOException)
            {
                // The client went away mid-request: nothing to answer, nothing worth a stack trace.
                BadBody(context.Request.Method, RequestLog.Redacted(context), 499, "the client closed the connection");
            }
            catch (Exception ex) when (StoreFull(ex))
            {
                // The innermost message is logged because a wrapping exception may not name the
                // cause.
                Full(context.Request.Method, RequestLog.Redacted(context), Innermost(ex).Message);
                if (!context.Response.HasStarted) await Answer(context, 507, "The store is full: the write was not made. Reads still work.").ConfigureAwait(false);
            }
            catch (Npgsql.PostgresException ex) when (ex.SqlState.StartsWith("22", StringComparison.Ordinal) && !context.Response.HasStarted)
            {
                // SQLSTATE class 22 is "data exception", for example 22021, a character the
                // encoding cannot hold.
                await Answer(context, 400, "Invalid data: the store cannot hold a value in it.").ConfigureAwait(false);
            }
        }

        private static Exception Innermost(Exception ex)
        {
            while (ex.InnerException is { } inner) ex = inner;
            return ex;
        }

        /// <summary>
        /// Walks the whole chain of inner exceptions, since the database or file error may arrive
        /// wrapped in another.
        /// </summary>
        private static bool StoreFull(Exception ex)
        {
            for (Exception? e = ex; e is not null; e = e.InnerException)
            {
                // SQLITE_FULL; PostgreSQL's disk_full; ENOSPC from the file system.
                if (e is Microsoft.Data.Sqlite.SqliteException { SqliteErrorCode: 13 }) return true;
                if (e is Npgsql.PostgresException { SqlState: "53100" }) return true;
                // On Unix, .NET puts the raw errno in HResult, so a full disk gives 0x1C, and 0x1C
                // & 0xFFFF is 28.
                if (e is IOException io && (io.HResult & 0xFFFF) == 28) return true;
            }
            return false;
        }

        /// <summary>
        /// Call only while the response has not started; setting the status afterwards throws.
        /// </summary>
        private static async Task Answer(HttpContext context, int status, string message)
        {
            context.Response.StatusCode = status;
            await DatabaseEndpoints.Error(status, message).ExecuteAsync(context).ConfigureAwait(false);
        }

        /// <summary>
        /// Also used for clients that went away, with status 499, which is logged but never sent.
        /// Pass the path through RequestLog.Redacted first, as the callers do, since it is written
        /// as given.
        /// </summary>
        [LoggerMessage(Level = LogLevel.Warning, Message = "{Method} {Path}: bad request body ({Status}): {Reason}")]
        private partial void BadBody(string method, string path, int status, string reason);

        [LoggerMessage(Level = LogLevel.Error, Message = "{Method} {Path}: the store is full, the write was refused: {Reason}")]
        private partial void Full(string method, string path, string reason);
    }
}
