using Brenmark.Logging;
using Brenmark.Preferences;
using Korvane.Framework;

namespace Korvane.Configuration;

/// <summary>
/// The base URLs of the delivery servers. The update and CDN addresses are host settings the scripts
/// never see; the download addresses end up in <see cref="AppConst.WebUrl"/> and <see cref="AppConst.WebUrlTest"/>.
/// Each comes from the command line, else from <see cref="ConfigFileName"/> beside the settings file,
/// else the local development servers. Every value is an absolute http(s) URL ending with "/".
/// <see cref="GameServerTls"/> (a `GameServerTls=1` line) has the game link speak TLS to every game server
/// address; an address written `tls://host` does so on its own (see <see cref="GameAddress"/>).
/// </summary>
public sealed record ServerSettings(string UpdateServerUrl, string CdnServerUrl, string WebUrl, string WebUrlTest, bool GameServerTls = false)
{
    public const string ConfigFileName = "servers.conf";

    /// <summary>The development server of `make run` listens here (HTTP: version query, cdn.txt, manifests, files).</summary>
    public const int DevServerPort = 8610;

    public static ServerSettings Defaults { get; } = new(
        $"http://127.0.0.1:{DevServerPort}/update/",
        $"http://127.0.0.1:{DevServerPort}/cdn/",
        $"http://127.0.0.1:{DevServerPort}/download/",
        $"http://127.0.0.1:{DevServerPort}/download-test/");

    /// <summary>The settings of the current host.</summary>
    public static ServerSettings Current => Host.Current.Get<DeliveryState>().Servers;

    /// <summary>
    /// Picks each address from the first source that gives a usable one. A value that is not an absolute
    /// http(s) URL is logged and skipped; a missing trailing "/" is added. Without a settings file the
    /// engine's default settings file is assumed. A key the player's file lacks is taken from
    /// <paramref name="installedConfig"/>, the installation's file, when one is given.
    /// </summary>
    public static ServerSettings Resolve(string? updateUrl, string? webUrl, string? cdnUrl, string? settingsFile, string? installedConfig = null)
    {
        // the player's file first, then the installation's own (beside the program)
        IReadOnlyDictionary<string, string>[] files =
            [ServerSettingsFile.Read(ConfigPathBeside(settingsFile ?? Settings.DefaultPath())), ServerSettingsFile.Read(installedConfig)];
        return new ServerSettings(
            Pick(nameof(UpdateServerUrl), updateUrl, files, Defaults.UpdateServerUrl),
            Pick(nameof(CdnServerUrl), cdnUrl, files, Defaults.CdnServerUrl),
            Pick(nameof(WebUrl), webUrl, files, Defaults.WebUrl),
            Pick(nameof(WebUrlTest), null, files, Defaults.WebUrlTest),
            PickSwitch(nameof(GameServerTls), files));
    }

    private static bool PickSwitch(string key, IReadOnlyDictionary<string, string>[] files)
    {
        foreach (var file in files)
        {
            if (!file.TryGetValue(key, out var value)) continue;
            switch (value.Trim().ToLowerInvariant())
            {
                case "1" or "true" or "yes" or "on": return true;
                case "0" or "false" or "no" or "off": return false;
                default:
                    Log.Warning("server setting ignored, not 1 or 0: " + key + "=" + value.Trim());
                    continue;
            }
        }
        return false;
    }

    /// <summary>Makes these the settings of the current host and resets the download bases the scripts see.</summary>
    public static void Apply(ServerSettings settings) => Host.Current.Get<DeliveryState>().Apply(settings);

    /// <summary>The configuration file in the folder of the settings file.</summary>
    public static string? ConfigPathBeside(string settingsFile)
    {
        if (string.IsNullOrEmpty(settingsFile)) return null;
        var folder = Path.GetDirectoryName(Path.GetFullPath(settingsFile));
        return folder is null ? null : Path.Combine(folder, ConfigFileName);
    }

    private static string Pick(string key, string? commandLine, IReadOnlyDictionary<string, string>[] files, string fallback)
    {
        if (Normalise(key, commandLine) is { } fromCommandLine) return fromCommandLine;
        foreach (var file in files)
            if (file.TryGetValue(key, out var value) && Normalise(key, value) is { } fromFile) return fromFile;
        return fallback;
    }

    internal static string? Normalise(string key, string? value)
    {
        if (value is null) return null;
        value = value.Trim();
        if (!Uri.TryCreate(value, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Log.Warning("server setting ignored, not an http(s) URL: " + key + "=" + value);
            return null;
        }
        return value.EndsWith('/') ? value : value + "/";
    }
}
