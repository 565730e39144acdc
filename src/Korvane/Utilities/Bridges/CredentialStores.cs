using Brenmark.Preferences;
using Korvane.Framework;

namespace Korvane.Utilities.Bridges;

/// <summary>
/// The protected storage of this machine for a settings store: the sealed entries sit beside the settings
/// file as "&lt;name&gt;.credentials.json", sealed by <see cref="Cipher"/>, which is given the key file
/// "&lt;name&gt;.credentials.key": AES-GCM with that file, readable by the user only, unless the app
/// installs its platform's cipher (Windows has no file modes to keep such a key private).
/// </summary>
public static class CredentialStores
{
    /// <summary>Makes the cipher for a key file; the app installs its platform's at start (per host).</summary>
    public static Func<string, IEntryCipher> Cipher
    {
        get => Host.Current.Get<DeviceServices>().Cipher;
        set => Host.Current.Get<DeviceServices>().Cipher = value;
    }

    public static ICredentialStore ForSettings(SettingsStore settings) => ForSettings(settings, Cipher);

    internal static ICredentialStore ForSettings(SettingsStore settings, Func<string, IEntryCipher> cipher)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var folder = Path.GetDirectoryName(settings.FilePath)!;
        var stem = Path.Combine(folder, Path.GetFileNameWithoutExtension(settings.FilePath) + ".credentials");
        return new ProtectedEntryStore(stem + ".json", cipher(stem + ".key"));
    }
}
