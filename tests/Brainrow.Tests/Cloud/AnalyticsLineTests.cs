/*
 * Logs one event per sample value through an EmbeddedCloud in a fresh temporary folder, then
 * compares the single line of analytics.jsonl with JsonSerializer's output for the same value.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using Brainrow.Platform.Cloud;

namespace Brainrow.Tests.Cloud;

/// <summary>An analytics event's values are written as they always were, whatever kind each is.</summary>
public class AnalyticsLineTests
{
    /// <summary>
    /// Includes values whose form is easily lost: 12.50m keeps its trailing zero, and Friday is
    /// written as the number 5.
    /// </summary>
    public static TheoryData<object> Values => new()
    {
        "googleplay", "quote \" slash \\ tab \t <b>& é ß 日本", "", 42, -7L, long.MaxValue, true, false,
        0.1, 1e300, double.MaxValue, 2.5f, float.MinValue, 12.50m, (short)3, DayOfWeek.Friday,
    };

    [Theory]
    [MemberData(nameof(Values))]
    public void A_value_is_written_as_the_serializer_writes_it(object value)
    {
        var dir = Directory.CreateTempSubdirectory("brainrow-analytics-").FullName;
        try
        {
            new EmbeddedCloud(dir, a => a()) { CollectionEnabled = true }.LogEvent("probe", ("v", value));

            var line = File.ReadAllLines(Path.Combine(dir, "analytics.jsonl")).Single();
            var written = JsonNode.Parse(line)!["params"]!.AsObject();
            Assert.Equal("{\"v\":" + JsonSerializer.Serialize(value) + "}", written.ToJsonString());
            // The raw line is compared too, because parsing and writing it again could hide a
            // difference in escaping.
            Assert.Contains("\"params\":{\"v\":" + JsonSerializer.Serialize(value) + "}", line);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
