using System.Diagnostics;
using System.Text.RegularExpressions;

namespace Brainrow.CloudServer.Setup;

/// <summary>
/// One structured line per request (all of them, one in N and every server failure, or none, as set): method,
/// path without the query and with anything shaped like a token blanked out, status, time.
/// </summary>
public sealed partial class RequestLog(RequestDelegate next, ILogger<RequestLog> log, ServerSettings settings)
{
    private long count;

    public async Task InvokeAsync(HttpContext context)
    {
        if (settings.RequestLog == RequestLogMode.Off || !log.IsEnabled(LogLevel.Information))
        {
            await next(context).ConfigureAwait(false);
            return;
        }
        long start = Stopwatch.GetTimestamp();
        try
        {
            await next(context).ConfigureAwait(false);
        }
        finally
        {
            bool sampled = settings.RequestLog == RequestLogMode.All
                || Interlocked.Increment(ref count) % settings.RequestLogSampleEvery == 0
                || context.Response.StatusCode >= 500;
            if (sampled) Served(context.Request.Method, Redacted(context), context.Response.StatusCode, Stopwatch.GetElapsedTime(start).TotalMilliseconds);
        }
    }

    // "auth=…" however it got into the path (an encoded "?", a ";"), a JWT, or any long run of token characters:
    // user ids are 28 characters, id and refresh tokens longer.
    [GeneratedRegex(@"auth=[^&;/]*|eyJ[A-Za-z0-9_\-]*(\.[A-Za-z0-9_\-]*){0,2}|[A-Za-z0-9_\-]{32,}", RegexOptions.IgnoreCase)]
    private static partial Regex TokenShaped();

    /// <summary>The request's path as it may be logged.</summary>
    public static string Redacted(HttpContext context) => Redact(context.Request.Path.Value ?? "");

    public static string Redact(string path) => TokenShaped().Replace(path, "[redacted]");

    [LoggerMessage(Level = LogLevel.Information, Message = "{Method} {Path} answered {Status} in {ElapsedMs:0.0} ms")]
    private partial void Served(string method, string path, int status, double elapsedMs);
}
