/*
 * Runs ffprobe on one input and turns its JSON answer into a MediaInfo. Probe starts the process,
 * collects its output and passes the bytes to Parse, which reduces the stream list to one picture
 * stream and a flag for sound. Number and Ratio give 0 for a field that is missing or not numeric,
 * so Parse uses 0 as the sign to try the next source. No state is kept between calls.
 */
using System.Globalization;
using System.Text.Json;
using Korvane.Media.Ffmpeg;

namespace Korvane.Media.Video;

/// <summary>Asks ffprobe about a media input (a local file or a web address). Runs off the main thread.</summary>
internal static class MediaProbe
{
    private static readonly TimeSpan s_limit = TimeSpan.FromSeconds(20);

    /// <summary>The input's description, or null with the reason in <paramref name="error"/>.</summary>
    public static MediaInfo? Probe(string input, CancellationToken cancel, out string? error)
    {
        if (FfmpegTool.Ffprobe is not { } ffprobe)
        {
            error = "ffprobe is not installed";
            return null;
        }
        string[] args =
        [
            "-v", "error", "-protocol_whitelist", FfmpegTool.ProtocolWhitelist,
            "-show_entries", "format=duration:stream=codec_type,width,height,avg_frame_rate,r_frame_rate,duration",
            "-of", "json", "-i", input,
        ];
        using var process = FfmpegProcess.Start(ffprobe, args, out error);
        if (process is null) return null;
        // MediaPlayer cancels this token in CloseMedia, so closing the media also ends a probe
        // still waiting here.
        var json = process.ReadAll(1 << 20, s_limit, cancel);
        if (json is null)
        {
            error = process.ErrorText is { Length: > 0 } text ? text : "ffprobe could not read the media";
            return null;
        }
        var info = Parse(json);
        error = info is null ? "the media has no picture or sound" : null;
        return info;
    }

    /// <summary>Reads ffprobe's JSON answer; null when it names neither a picture nor a sound stream.</summary>
    internal static MediaInfo? Parse(byte[] json)
    {
        try
        {
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            int width = 0, height = 0;
            double rate = 0, streamDuration = 0;
            bool video = false, audio = false;
            if (root.TryGetProperty("streams", out var streams) && streams.ValueKind == JsonValueKind.Array)
            {
                foreach (var s in streams.EnumerateArray())
                {
                    var type = s.TryGetProperty("codec_type", out var t) ? t.GetString() : null;
                    // Noted before the skip below, so sound listed after the picture stream still
                    // counts. Only the first video stream supplies size, rate and duration.
                    if (type == "audio") audio = true;
                    if (type != "video" || video) continue;
                    video = true;
                    width = s.TryGetProperty("width", out var w) && w.TryGetInt32(out var wi) ? wi : 0;
                    height = s.TryGetProperty("height", out var h) && h.TryGetInt32(out var hi) ? hi : 0;
                    rate = Ratio(s, "avg_frame_rate");
                    // An average of "0/0" comes back from Ratio as 0 and leads here.
                    if (rate <= 0) rate = Ratio(s, "r_frame_rate");
                    streamDuration = Number(s, "duration");
                }
            }
            var duration = root.TryGetProperty("format", out var format) ? Number(format, "duration") : 0;
            // The container's duration wins over the stream's. If both are unknown the result
            // stays 0, and MediaPlayer then plays until its frame pipe ends.
            if (duration <= 0) duration = streamDuration;
            if (!video && !audio) return null;
            if (video && (width <= 0 || height <= 0)) video = false;
            return new MediaInfo(width, height, rate, Math.Max(0, duration), audio, video);
        }
        catch (JsonException)
        {
            // Output that is not JSON ends up with the same error text in Probe as media without
            // streams.
            return null;
        }
    }

    /// <summary>
    /// Accepts only JSON strings such as "12.480000"; "N/A" gives 0. The invariant culture keeps
    /// the point a decimal separator under any locale.
    /// </summary>
    private static double Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String
        && double.TryParse(v.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out var d) && double.IsFinite(d) ? d : 0;

    // ffprobe writes rates as "30000/1001"
    private static double Ratio(JsonElement e, string name)
    {
        if (!e.TryGetProperty(name, out var v) || v.GetString() is not { } text) return 0;
        var parts = text.Split('/');
        if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var num)) return 0;
        var den = 1.0;
        if (parts.Length > 1 && !double.TryParse(parts[1], NumberStyles.Float, CultureInfo.InvariantCulture, out den)) return 0;
        // "30000/1001" gives about 29.97, "25" keeps the denominator 1 and gives 25, and "0/0"
        // gives 0.
        return den > 0 && double.IsFinite(num / den) ? num / den : 0;
    }
}
