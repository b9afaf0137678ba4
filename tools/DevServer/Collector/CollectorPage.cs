/*
 * Renders the collector's stored reports and steps as one HTML page that reloads itself every two
 * seconds. Render takes a snapshot of each list from the store and builds a table from it, passing
 * field values through Cell, which encodes them for HTML.
 */
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;

namespace LanternKit.DevServer.Collector;

/// <summary>The collector's web page: the latest error reports and analytics steps, newest first.</summary>
public static class CollectorPage
{
    private const int Shown = 200;

    public static string Render(CollectorStore store, CollectorMode mode)
    {
        var html = new StringBuilder();
        html.Append("<!doctype html><meta charset=\"utf-8\"><meta http-equiv=\"refresh\" content=\"2\"><title>LanternKit log collector</title>")
            .Append("<style>body{font-family:sans-serif;margin:1em}pre{white-space:pre-wrap;margin:0}td{vertical-align:top;border-bottom:1px solid #ccc;padding:4px}</style>")
            .Append("<h1>Log collector</h1><p>Answering reports: <b>").Append(mode).Append("</b></p>");
        // The store returns a new array made under its lock, so the count and the rows agree even
        // if a report arrives meanwhile.
        var reports = store.Reports;
        html.Append("<h2>Error reports (").Append(reports.Length).Append(")</h2><table><tr><th>time (UTC)</th><th>type</th><th>uid</th><th>version</th><th>log</th></tr>");
        // The store keeps arrival order, so reversing before Take selects the newest. With 350
        // reports the heading says 350 and the table shows the last 200.
        foreach (var report in reports.Reverse().Take(Shown))
        {
            html.Append("<tr><td>").Append(Time(report)).Append("</td><td>").Append(Cell(report, "logType")).Append("</td><td>")
                .Append(Cell(report, "uid")).Append("</td><td>").Append(Cell(report, "version")).Append("</td><td><pre>")
                .Append(Cell(report, "log")).Append("</pre></td></tr>");
        }
        html.Append("</table>");
        var steps = store.Steps;
        html.Append("<h2>Analytics steps (").Append(steps.Length).Append(")</h2><table><tr><th>device</th><th>channel</th><th>step</th></tr>");
        foreach (var step in steps.Reverse().Take(Shown))
        {
            html.Append("<tr><td>").Append(Cell(step, "param0")).Append("</td><td>").Append(Cell(step, "param1")).Append("</td><td>")
                .Append(Cell(step, "param2")).Append("</td></tr>");
        }
        return html.Append("</table>").ToString();
    }

    /// <summary>
    /// A missing key, a null, an object or an array gives an empty cell; strings appear without
    /// their JSON quotes.
    /// </summary>
    private static string Cell(JsonObject item, string key) => WebUtility.HtmlEncode(item[key] is JsonValue value ? value.ToString() : "");

    /// <summary>
    /// Reads milliseconds since the Unix epoch, sent as a JSON string or number: 90061001 becomes
    /// "1970-01-02 01:01:01.001". Text that is not a whole number leaves the cell empty.
    /// </summary>
    private static string Time(JsonObject report) =>
        long.TryParse(Cell(report, "dateTime"), out var ms) ? DateTimeOffset.FromUnixTimeMilliseconds(ms).UtcDateTime.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture) : "";
}
