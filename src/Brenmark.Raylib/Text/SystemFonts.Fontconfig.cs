/*
 * Builds the font list by running fc-match and parsing its tab-separated output into entries with
 * coverage, reordered so upright faces near weight 80 lead. Find calls FromFontconfig when the
 * platform is neither Windows nor macOS; an empty result, whether from a missing tool, a timeout
 * or no usable rows, sends it to the folder scan.
 */
using System.Diagnostics;
using System.Globalization;

namespace Brenmark.Raylib.Text;

public static partial class SystemFonts
{
    /// <summary>
    /// The doubled backslashes hand \t and \n to fc-match as text for it to expand. ParseFontconfig
    /// reads these columns by position, 0 to 4, so both must change together.
    /// </summary>
    private const string FontconfigFormat = "%{file}\\t%{index}\\t%{weight}\\t%{slant}\\t%{charset}\\n";

    /// <summary>fontconfig's sorted fallback list for sans-serif, with each face's coverage.</summary>
    private static IReadOnlyList<SystemFontEntry> FromFontconfig()
    {
        var start = new ProcessStartInfo("fc-match")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-s", "--format", FontconfigFormat, "sans-serif" }) start.ArgumentList.Add(a);
        string output;
        try
        {
            using var p = Process.Start(start);
            if (p is null) return [];
            // Both pipes are drained while the process runs; a full one would block it until the
            // timeout.
            var read = p.StandardOutput.ReadToEndAsync();
            p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { p.Kill(); return []; }
            output = read.Result;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return []; // fontconfig not installed: the caller scans the usual folders instead
        }
        return ParseFontconfig(output);
    }

    internal static IReadOnlyList<SystemFontEntry> ParseFontconfig(string output)
    {
        var rows = new List<(SystemFontEntry Entry, int Rank)>();
        var seen = new HashSet<(string, int)>();
        foreach (var line in output.Split('\n'))
        {
            var cols = line.Split('\t');
            if (cols.Length < 5 || cols[0].Length == 0) continue;
            if (!int.TryParse(cols[1], CultureInfo.InvariantCulture, out var index)) index = 0;
            // The first row for a file and face wins, keeping its earliest place in fontconfig's
            // order.
            if (!seen.Add((cols[0], index))) continue;
            var ext = System.IO.Path.GetExtension(cols[0]).ToLowerInvariant();
            if (ext is not (".ttf" or ".otf" or ".ttc" or ".otc")) continue; // bitmap and Type 1 fonts are not ours to read
            _ = double.TryParse(cols[2], CultureInfo.InvariantCulture, out var weight);
            _ = double.TryParse(cols[3], CultureInfo.InvariantCulture, out var slant);
            // regular (80) upright first; fontconfig's order is kept within each rank
            var rank = (slant != 0 ? 1000 : 0) + (int)Math.Abs(weight - 80);
            // Weight 200 upright ranks 120, weight 80 slanted ranks 1000; lower ranks come first.
            rows.Add((new SystemFontEntry(cols[0], index, ParseCharset(cols[4])), rank));
        }
        return rows.Select((r, i) => (r, i)).OrderBy(x => x.r.Rank).ThenBy(x => x.i).Select(x => x.r.Entry).ToList();
    }

    /// <summary>fontconfig's charset text: space-separated hex code points and ranges ("20-7e a0 ...").</summary>
    internal static IReadOnlyList<(int, int)>? ParseCharset(string text)
    {
        var ranges = new List<(int, int)>();
        foreach (var part in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "20-7e" gives (32, 126); a lone "a0" gives (160, 160).
            var dash = part.IndexOf('-');
            var a = dash < 0 ? part : part[..dash];
            var b = dash < 0 ? part : part[(dash + 1)..];
            if (!int.TryParse(a, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var first)
                || !int.TryParse(b, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var last))
                return null; // unknown form: treat coverage as unknown rather than empty
            ranges.Add((first, last));
        }
        // MayCover's binary search needs ranges in ascending order.
        ranges.Sort();
        // No ranges also means unknown, so MayCover answers true.
        return ranges.Count == 0 ? null : ranges;
    }
}
