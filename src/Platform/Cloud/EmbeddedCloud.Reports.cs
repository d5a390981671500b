using Brainrow.Engine;
using Brainrow.Engine.Storage;

namespace Brainrow.Platform.Cloud;

/// <summary>Reports kept on this machine: one JSON line each in reports.jsonl, for the reviewer's tool to read.</summary>
public sealed partial class EmbeddedCloud : IQuestionReports
{
    public string ReportsPath => System.IO.Path.Combine(System.IO.Path.GetDirectoryName(storePath)!, "reports.jsonl");

    public void Send(QuestionReport report, Action<WriteResult> completion)
    {
        var result = Append(report);
        // A full disk: the space held back for the few writes that keep progress takes this one too.
        if (result.Status != CloudStatus.Succeeded && DiskReserve.Release()) result = Append(report);
        post(() => completion(result));
    }

    private WriteResult Append(QuestionReport report)
    {
        try
        {
            lock (gate)
            {
                // A report whose acknowledgement was cut off by a kill comes again: it is kept once.
                if (!Holds(report.Id))
                {
                    using var file = new FileStream(ReportsPath, FileMode.Append, FileAccess.Write, FileShare.Read);
                    var bytes = System.Text.Encoding.UTF8.GetBytes(report.ToJson() + "\n");
                    file.Write(bytes);
                    file.Flush(flushToDisk: true);
                }
            }
            return new WriteResult(CloudStatus.Succeeded);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return new WriteResult(CloudStatus.Failed, $"the report could not be written to '{ReportsPath}': {ex.Message}");
        }
    }

    private bool Holds(string id)
    {
        if (!File.Exists(ReportsPath)) return false;
        foreach (var line in File.ReadLines(ReportsPath))
        {
            try
            {
                if (QuestionReport.FromJson(line)?.Id == id) return true;
            }
            catch (System.Text.Json.JsonException)
            {
                // A line cut off by a full disk: the others still count.
                Log.Debug($"Skipping an unreadable line of '{ReportsPath}'.");
            }
        }
        return false;
    }
}
