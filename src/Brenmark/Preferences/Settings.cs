using Brenmark.Context;

namespace Brenmark.Preferences;

/// <summary>
/// The settings store of the current engine. Unless a file was chosen with <see cref="Open"/> (the
/// --settings option), that is the process's store of the per-user file
/// ($XDG_CONFIG_HOME/korvane/settings.json, else ~/.config/korvane/settings.json), opened on first use.
/// </summary>
public static class Settings
{
    private static readonly object s_lock = new();
    private static SettingsStore? s_store;

    /// <summary>The open store, opening the default file on first use.</summary>
    public static SettingsStore Store
    {
        get
        {
            if ((EngineContext.Ambient as ISettingsContext)?.Settings is { } own) return own;
            lock (s_lock) return s_store ??= new SettingsStore(DefaultPath());
        }
    }

    /// <summary>
    /// Uses the given file from now on (read at once) and returns its store: for the current engine, or
    /// for the process when no engine runs here.
    /// </summary>
    public static SettingsStore Open(string filePath)
    {
        var store = new SettingsStore(filePath);
        if (EngineContext.Ambient is ISettingsContext engine) engine.Settings = store;
        else lock (s_lock) s_store = store;
        return store;
    }

    public static string DefaultPath()
    {
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        // Relative values are invalid by the freedesktop rules and are ignored.
        if (string.IsNullOrEmpty(config) || !Path.IsPathRooted(config))
        {
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            config = Path.Combine(home, ".config");
        }
        return Path.Combine(config, "korvane", "settings.json");
    }

    public static int GetInt(string key, int defaultValue = 0) => Store.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => Store.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => Store.GetString(key, defaultValue);
    public static bool SetInt(string key, int value) => Store.SetInt(key, value);
    public static bool SetFloat(string key, float value) => Store.SetFloat(key, value);
    public static bool SetString(string key, string value) => Store.SetString(key, value);
    public static bool HasKey(string key) => Store.HasKey(key);
    public static bool DeleteKey(string key) => Store.DeleteKey(key);
    public static bool DeleteAll() => Store.DeleteAll();
    public static bool Save() => Store.Save();
}
