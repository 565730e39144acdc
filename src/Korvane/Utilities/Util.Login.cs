using System.Collections;
using System.Globalization;
using Brenmark;
using Brenmark.Lua;
using Korvane.Framework;
using Korvane.Utilities.Bridges;

namespace Korvane.Utilities;

public static partial class Util
{
    private const string NameKey = "name";
    private const string IsPwKey = "logpw";
    private const string PasswordEntry = "password";

    private static ICredentialStore? s_credentials;
    private static string? s_credentialsFor;

    /// <summary>The protected storage to use instead of the one beside the settings file (a platform layer or a test installs one).</summary>
    [ScriptHidden]
    public static ICredentialStore? CredentialStore { get; set; }

    /// <summary>Where analytics events go: by default "analytics.jsonl" in the data folder; a real service replaces it.</summary>
    [ScriptHidden]
    public static IAnalyticsSink Analytics { get; set; } = new JsonLinesAnalyticsSink(() => DataPath + "analytics.jsonl");

    private static ICredentialStore Credentials
    {
        get
        {
            if (CredentialStore is { } posed) return posed;
            var settings = Settings.Store;
            // the secrets belong to the settings file in use, which the app may change (--settings)
            if (s_credentials is null || s_credentialsFor != settings.FilePath)
            {
                s_credentials = CredentialStores.ForSettings(settings);
                s_credentialsFor = settings.FilePath;
            }
            return s_credentials;
        }
    }

    /// <summary>Remembers the last login: the names in the settings, the passwords in protected storage only.</summary>
    public static void LogNamePw(string name, string pw, int IsPw)
    {
        Settings.SetString(NameKey, name ?? "");
        Credentials.Set(PasswordEntry, pw ?? "");
        // an earlier version's plain copy would otherwise stay readable beside the protected one
        Settings.DeleteKey(PasswordEntry);
        Settings.SetString(IsPwKey, IsPw.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>The remembered login: empty, or (names, passwords, flag text).</summary>
    public static ArrayList GetNamePw()
    {
        var names = Settings.GetString(NameKey);
        var isPw = Settings.GetString(IsPwKey);
        var passwords = Credentials.Get(PasswordEntry) ?? MigratePlainPassword();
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
            Brenmark.Log.Error("AnalyticsEvent error:" + e.Message);
        }
    }
}
