using System.Text;
using System.Text.Json;

namespace Korvane.Utilities.Bridges;

/// <summary>
/// Keeps analytics events on the device: one JSON object per line, {"time": UTC ISO 8601, "event": name},
/// appended to a file (by default "analytics.jsonl" in the data folder).
/// </summary>
public sealed class JsonLinesAnalyticsSink(Func<string> filePath) : IAnalyticsSink
{
    public JsonLinesAnalyticsSink(string filePath) : this(() => filePath) { }

    public void Record(string eventName)
    {
        var path = filePath();
        var folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        var line = JsonSerializer.Serialize(new Dictionary<string, string>
        {
            ["time"] = DateTime.UtcNow.ToString("O", System.Globalization.CultureInfo.InvariantCulture),
            ["event"] = eventName ?? "",
        }) + "\n";
        using var file = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read);
        file.Write(Encoding.UTF8.GetBytes(line));
    }
}
