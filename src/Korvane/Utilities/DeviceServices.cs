using Korvane.Configuration;
using Korvane.Utilities.Bridges;
using Korvane.Utilities.Dialogs;

namespace Korvane.Utilities;

/// <summary>
/// The device services and sources behind <see cref="Util"/>'s members, one set per host: the phone
/// activity, analytics, protected storage, file dialogs, the random generator and the tick count. The
/// app installs its platform's at start; a test installs its own on its own host.
/// </summary>
public sealed class DeviceServices
{
    private ICredentialStore? _credentials;
    private string? _credentialsFor;

    public IActivityBridge Activity { get; set; } = new DesktopActivityBridge();

    public IAnalyticsSink Analytics { get; set; } = new JsonLinesAnalyticsSink(() => HostPaths.DataPath + "analytics.jsonl");

    /// <summary>The protected storage to use instead of the one beside the settings file.</summary>
    public ICredentialStore? CredentialStore { get; set; }

    /// <summary>Makes the cipher of the protected storage for a key file.</summary>
    public Func<string, IEntryCipher> Cipher { get; set; } = keyFile => OperatingSystem.IsWindows()
        ? throw new PlatformNotSupportedException("no protected storage was installed for this platform")
        : new AesGcmEntryCipher(keyFile);

    public IFileDialogRunner? DialogRunner { get; set; }

    public System.Random Generator { get; set; } = System.Random.Shared;

    public Func<long> TickSource { get; set; } = () => Environment.TickCount64;

    /// <summary>The posed store, else the protected storage beside the settings file in use.</summary>
    internal ICredentialStore CredentialsFor(Brenmark.Preferences.SettingsStore settings)
    {
        if (CredentialStore is { } posed) return posed;
        // the secrets belong to the settings file in use, which the app may change (--settings)
        if (_credentials is null || _credentialsFor != settings.FilePath)
        {
            _credentials = CredentialStores.ForSettings(settings, Cipher);
            _credentialsFor = settings.FilePath;
        }
        return _credentials;
    }
}
