/*
 * Turns the argument words into an AppOptions record, or into the text of the first error found.
 * Parse walks the words once: it splits off an inline value, handles plain flags, then fetches and
 * checks the value of the other options. Each option replaces the record with a changed copy, so a
 * repeated option keeps its last value, except --trust-key, which collects. Whether files and
 * folders exist is not checked here.
 */
using System.Globalization;

namespace Korvane.App.Startup;

/// <summary>Parses the command line. Options take their value as the next word or after "=".</summary>
public static class CommandLine
{
    /// <summary>
    /// Kept by hand beside Parse: a new option needs its line here too.
    /// </summary>
    public const string Usage = """
        Usage: Korvane.App [options]
          --headless             run without a window (same frame loop; nothing is drawn on screen)
          --content DIR          packaged content folder (default: "content" beside the program, else the data path + "/StreamingAssets")
          --data DIR             engine application data path (default: a per-user folder)
          --settings FILE        settings store file (default: in the per-user configuration folder)
          --update-url URL       update server base URL (default: the local development server)
          --web-url URL          download server base URL
          --cdn-url URL          content delivery base URL
          --trust-key FILE       trust manifests signed by this public key (repeatable); unsigned ones are then refused
          --quit-after SECONDS   quit after this many seconds
          --screenshot FILE      write a PNG of the window when quitting
          --log FILE             also append the log to FILE
          --size WxH             window size in pixels (default 1280x720)
          --dump-api             print the script binding table, one member per line, and exit
          --write-api DIR        write the lint standard, editor annotations and API reference into DIR, and exit
          --test DIR             after start-up, run the Lua test files of DIR, print "N passed, N failed", quit
          --profile FILE         record script time per function; on quit write folded stacks to FILE
                                 and the top 20 to FILE.top.txt
          --help                 show this text
        """;

    /// <summary>The options, or an error text naming the bad argument.</summary>
    public static (AppOptions? Options, string? Error) Parse(IReadOnlyList<string> args)
    {
        var o = new AppOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            string? inline = null;
            var eq = arg.IndexOf('=');
            // Only the first "=" splits, so "--content=a=b" gives the option "--content" and the
            // value "a=b".
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 0)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }

            // Call this at most once per option: taking the next word moves the loop index past
            // it, so that the loop does not read the value as an option. A next word starting with
            // "--" is left alone; such a value must be given after "=".
            string? Value()
            {
                if (inline is not null) return inline;
                if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) return args[++i];
                return null;
            }

            switch (arg)
            {
                // These flags go straight to the next word and never call Value, so a word after
                // them is parsed on its own.
                case "--headless": o = o with { Headless = true }; continue;
                case "--dump-api": o = o with { DumpApi = true }; continue;
                case "--help" or "-h": o = o with { Help = true }; continue;
            }

            // Must list the same names as the second switch: a name missing here is refused as
            // unknown, and one listed without a case would have its value silently dropped.
            var needsValue = arg is "--content" or "--data" or "--settings" or "--update-url" or "--web-url" or "--cdn-url"
                or "--quit-after" or "--screenshot" or "--log" or "--size" or "--write-api" or "--test" or "--profile" or "--trust-key";
            // Quotes the raw word, since arg may have lost its "=value" part; the index has not
            // moved yet.
            if (!needsValue) return (null, $"unknown option: {args[i]}");
            var v = Value();
            if (string.IsNullOrWhiteSpace(v)) return (null, $"{arg} needs a value");

            switch (arg)
            {
                case "--content": o = o with { ContentDir = v }; break;
                case "--data": o = o with { DataDir = v }; break;
                case "--settings": o = o with { SettingsFile = v }; break;
                case "--screenshot": o = o with { ScreenshotFile = v }; break;
                case "--log": o = o with { LogFile = v }; break;
                case "--write-api": o = o with { WriteApiDir = v }; break;
                case "--test": o = o with { TestDir = v }; break;
                case "--profile": o = o with { ProfileFile = v }; break;
                case "--trust-key": o = o with { TrustKeys = [.. o.TrustKeys, v] }; break;
                case "--update-url" or "--web-url" or "--cdn-url":
                    if (!IsHttpUrl(v)) return (null, $"{arg} needs an http or https URL: {v}");
                    o = arg switch
                    {
                        "--update-url" => o with { UpdateUrl = v },
                        "--web-url" => o with { WebUrl = v },
                        _ => o with { CdnUrl = v },
                    };
                    break;
                case "--quit-after":
                    // The invariant culture reads "2.5" alike on every system. Zero passes; "NaN",
                    // infinities and negative numbers do not.
                    if (!double.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out var s) || !double.IsFinite(s) || s < 0)
                        return (null, $"--quit-after needs a number of seconds: {v}");
                    o = o with { QuitAfterSeconds = s };
                    break;
                case "--size":
                    var parts = v.Split('x', 'X');
                    // NumberStyles.None admits digits only, so "+800x600" and "800 x 600" fail, as
                    // does "800x600x2" with its three parts. Each side must lie within 1 to 16384.
                    if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w is < 1 or > 16384 || h is < 1 or > 16384)
                        return (null, $"--size needs WIDTHxHEIGHT: {v}");
                    o = o with { Size = (w, h) };
                    break;
            }
        }
        return (o, null);
    }

    /// <summary>
    /// Requiring an absolute URL refuses a bare host name, which has no scheme to compare.
    /// </summary>
    private static bool IsHttpUrl(string v) =>
        Uri.TryCreate(v, UriKind.Absolute, out var u) && (u.Scheme == Uri.UriSchemeHttp || u.Scheme == Uri.UriSchemeHttps);
}
