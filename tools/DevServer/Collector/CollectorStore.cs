using System.Text.Json;
using System.Text.Json.Nodes;

namespace LanternKit.DevServer.Collector;

/// <summary>What the collector received: error reports and analytics steps, each appended as one JSON line to its file and kept in memory for the page.</summary>
public sealed class CollectorStore
{
    public const string ReportsFile = "reports.jsonl";
    public const string StepsFile = "analytics.jsonl";

    private readonly Lock gate = new();
    private readonly List<JsonObject> reports = [];
    private readonly List<JsonObject> steps = [];
    private readonly string reportsPath;
    private readonly string stepsPath;

    public CollectorStore(string folder)
    {
        Directory.CreateDirectory(folder);
        reportsPath = Path.Combine(folder, ReportsFile);
        stepsPath = Path.Combine(folder, StepsFile);
        Load(reportsPath, reports);
        Load(stepsPath, steps);
    }

    public JsonObject[] Reports
    {
        get { lock (gate) return [.. reports]; }
    }

    public JsonObject[] Steps
    {
        get { lock (gate) return [.. steps]; }
    }

    public void AddReport(JsonObject report) => Append(reportsPath, reports, report);

    public void AddStep(JsonObject step) => Append(stepsPath, steps, step);

    private void Append(string path, List<JsonObject> into, JsonObject item)
    {
        var line = item.ToJsonString() + "\n";
        lock (gate)
        {
            // Appended and flushed before the answer, so a stored report is never lost when the collector stops.
            using (var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                stream.Write(System.Text.Encoding.UTF8.GetBytes(line));
                stream.Flush(flushToDisk: true);
            }
            into.Add(item);
        }
    }

    private static void Load(string path, List<JsonObject> into)
    {
        if (!File.Exists(path))
        {
            return;
        }
        foreach (var line in File.ReadLines(path))
        {
            try
            {
                if (JsonNode.Parse(line) is JsonObject item)
                {
                    into.Add(item);
                }
            }
            catch (JsonException)
            {
                // A line cut by a crash of an earlier run; the rest is still good.
            }
        }
    }
}
