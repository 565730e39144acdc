using System.Security.Cryptography;
using Brenmark.Logging;
using Brenmark.Preferences;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.Delivery;

/// <summary>
/// The public keys whose manifest signatures the host accepts. Empty means the content is not signed and
/// manifests are taken as they come; once any key is trusted, every manifest must carry a signature of one
/// of them and a SHA-256 on every line. Keys come from the configuration files ("TrustKey=FILE" naming a
/// PEM file of a P-256 public key, or "TrustKey=p256:BASE64" carrying the key itself; one line per key)
/// and from --trust-key FILE on the command line.
/// </summary>
public sealed class ManifestTrust
{
    public const string ConfigKey = "TrustKey";
    private const string P256Oid = "1.2.840.10045.3.1.7";

    private readonly Dictionary<string, ECDsa> _keys = new(StringComparer.Ordinal);
    private bool _named;

    public static ManifestTrust None { get; } = new();

    /// <summary>The keys of the current host, set once at its start.</summary>
    public static ManifestTrust Current
    {
        get => Of(Host.Current);
        set => Use(Host.Current, value);
    }

    /// <summary>The keys a host trusts.</summary>
    public static ManifestTrust Of(Host host) => host.Get<Holder>().Trust;

    /// <summary>Makes these the keys the host trusts.</summary>
    public static void Use(Host host, ManifestTrust trust) => host.Get<Holder>().Trust = trust;

    private sealed class Holder
    {
        public ManifestTrust Trust { get; set; } = None;
    }

    public bool IsRequired => _named || _keys.Count > 0;

    public IReadOnlyCollection<string> KeyIds => _keys.Keys;

    public ECDsa? Find(string keyId) => _keys.GetValueOrDefault(keyId);

    /// <summary>Adds a public key from PEM text; the error names what is wrong with it.</summary>
    public string? TryAdd(string pem)
    {
        ArgumentNullException.ThrowIfNull(pem);
        if (pem.Contains("PRIVATE KEY", StringComparison.Ordinal)) return "it holds a private key; give the public key (.pub) instead";
        var key = ECDsa.Create();
        try { key.ImportFromPem(pem); }
        catch (Exception e) when (e is ArgumentException or CryptographicException)
        {
            key.Dispose();
            return "not a PEM public key: " + e.Message;
        }
        if (key.ExportParameters(false).Curve.Oid?.Value != P256Oid)
        {
            key.Dispose();
            return "not a P-256 key";
        }
        _keys.TryAdd(ManifestSignature.KeyId(key), key);
        return null;
    }

    /// <summary>
    /// The keys of the installation's configuration file (beside the program, where a team ships its key),
    /// then of the player's (beside the settings file), then of the command line.
    /// </summary>
    public static ManifestTrust FromConfiguration(string? settingsFile, string? installedConfig, IEnumerable<string> commandLine)
    {
        var player = ServerSettings.ConfigPathBeside(settingsFile ?? Settings.DefaultPath());
        var configured = new[] { installedConfig, player }
            .Where(c => c is not null)
            .SelectMany(c => ServerSettingsFile.All(c, ConfigKey).Select(k => IsInline(k) ? k : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(c!))!, k)));
        return From(configured.ToList(), null, commandLine);
    }

    /// <summary>"p256:" + the base64 of the public key (its PEM body on one line), for a configuration that carries the key itself.</summary>
    public const string InlinePrefix = "p256:";

    /// <summary>The configuration line that trusts this key without a key file.</summary>
    public static string InlineLine(ECDsa key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return ConfigKey + "=" + InlinePrefix + Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    private static bool IsInline(string value) => value.StartsWith(InlinePrefix, StringComparison.Ordinal);

    private static string InlinePem(string value) =>
        "-----BEGIN PUBLIC KEY-----\n" + value[InlinePrefix.Length..].Trim() + "\n-----END PUBLIC KEY-----\n";

    /// <summary>
    /// The keys named by the configuration's "TrustKey" lines (relative to the configuration's folder) and by
    /// the command line. A key that cannot be read is logged and left out; the host then refuses what only
    /// that key signed, rather than running unchecked content.
    /// </summary>
    public static ManifestTrust From(IEnumerable<string> configured, string? configFolder, IEnumerable<string> commandLine)
    {
        ArgumentNullException.ThrowIfNull(configured);
        ArgumentNullException.ThrowIfNull(commandLine);
        var trust = new ManifestTrust();
        var files = configured.Select(f => configFolder is null ? f : Path.Combine(configFolder, f)).Concat(commandLine).ToList();
        foreach (var file in files)
        {
            string? error;
            try { error = trust.TryAdd(IsInline(file) ? InlinePem(file) : File.ReadAllText(file)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { error = e.Message; }
            if (error is not null) Log.Error("trusted key not usable: " + (IsInline(file) ? "(inline key)" : file) + ": " + error);
        }
        // a key that could not be read still means signed content is expected
        trust._named = files.Count > 0;
        return trust;
    }
}
