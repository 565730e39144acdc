using System.Collections;
using System.Globalization;
using Brenmark.Logging;
using Brenmark.Lua;
using Brenmark.Preferences;
using Korvane.Framework;
using Korvane.Utilities.Bridges;

namespace Korvane.Utilities;

public static partial class Util
{
    private const string NameKey = "name";
    private const string IsPwKey = "logpw";
    private const string PasswordEntry = "password";

    /// <summary>The protected storage to use instead of the one beside the settings file (a platform layer or a test installs one).</summary>
    [ScriptHidden]
    public static ICredentialStore? CredentialStore
    {
        get => Device.CredentialStore;
        set => Device.CredentialStore = value;
    }

    /// <summary>Where analytics events go: by default "analytics.jsonl" in the data folder; a real service replaces it.</summary>
    [ScriptHidden]
    public static IAnalyticsSink Analytics
    {
        get => Device.Analytics;
        set => Device.Analytics = value;
    }

    private static ICredentialStore Credentials => Device.CredentialsFor(Settings.Store);

    private static DeviceServices Device => Host.Current.Get<DeviceServices>();

    /// <summary>Remembers the last login: the names in the settings, the passwords in protected storage only.
    /// The protected entry holds the names and the flag beside the passwords, written first in one atomic
    /// write, so a kill at any point leaves the old login or the new one, never a new name with an old password.</summary>
    public static void LogNamePw(string name, string pw, int IsPw)
    {
        var flag = IsPw.ToString(CultureInfo.InvariantCulture);
        Credentials.Set(PasswordEntry, RememberedLogin.Seal(name ?? "", pw ?? "", flag));
        Settings.SetString(NameKey, name ?? "");
        // an earlier version's plain copy would otherwise stay readable beside the protected one
        Settings.DeleteKey(PasswordEntry);
        Settings.SetString(IsPwKey, flag);
    }

    /// <summary>The remembered login: empty, or (names, passwords, flag text).</summary>
    public static ArrayList GetNamePw()
    {
        var stored = Credentials.Get(PasswordEntry) ?? MigratePlainPassword();
        // an entry an earlier version wrote holds the passwords alone; the names are then the settings'
        var (names, passwords, isPw) = RememberedLogin.Open(stored) ?? (Settings.GetString(NameKey), stored ?? "", Settings.GetString(IsPwKey));
        if (names.Length == 0 || string.IsNullOrEmpty(passwords)) return [];
        return [new ArrayList(names.Split('|')), new ArrayList(passwords.Split('|')), isPw];
    }

    /// <summary>Moves a password that an earlier version kept in the plain settings into protected storage.</summary>
    private static string? MigratePlainPassword()
    {
        if (!Settings.HasKey(PasswordEntry)) return null;
        var plain = Settings.GetString(PasswordEntry);
        Credentials.Set(PasswordEntry, plain);
        // only once the protected copy is written, so a failure above loses nothing
        Settings.DeleteKey(PasswordEntry);
        return plain;
    }

    public static void PlayerPrefSet(string pName, string pValue) => Settings.SetString(pName, pValue ?? "");

    public static string PlayerPrefGet(string pName) => Settings.GetString(pName);

    /// <summary>Records an event with the analytics sink; a sink failure is logged and never reaches the script.</summary>
    public static void AnalyticsEvent(string info)
    {
        try
        {
            Analytics.Record(info ?? "");
        }
        catch (Exception e)
        {
            Brenmark.Logging.Log.Error("AnalyticsEvent error:" + e.Message);
        }
    }
}
