using Brenmark;

namespace Korvane.Utilities.Bridges;

/// <summary>
/// The protected storage of this machine for a settings store: the sealed entries sit beside the settings
/// file as "&lt;name&gt;.credentials.json", sealed on Windows by the user's data protection and elsewhere by
/// AES-GCM with the key file "&lt;name&gt;.credentials.key", readable by the user only.
/// </summary>
public static class CredentialStores
{
    public static ICredentialStore ForSettings(SettingsStore settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        var folder = Path.GetDirectoryName(settings.FilePath)!;
        var stem = Path.Combine(folder, Path.GetFileNameWithoutExtension(settings.FilePath) + ".credentials");
        IEntryCipher cipher = OperatingSystem.IsWindows() ? new WindowsEntryCipher() : new AesGcmEntryCipher(stem + ".key");
        return new ProtectedEntryStore(stem + ".json", cipher);
    }
}
