using Brenmark.Logging;

namespace Brenmark.Preferences;

/// <summary>
/// The persistent key-value settings: int, float and string values in one JSON file. Every change is
/// written at once and atomically (a temporary file in the same folder, flushed to disk, then renamed over
/// the store), so a kill at any moment leaves either the old or the new file. A file that cannot be read
/// as a store is moved aside, never overwritten. Safe to use from any thread.
/// </summary>
public sealed class SettingsStore
{
    private readonly object _lock = new();
    private readonly Dictionary<string, SettingValue> _values;

    // Set when the file exists but could not be read: writing would replace data we never saw.
    private readonly bool _writeBlocked;

    public SettingsStore(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        (_values, _writeBlocked) = Load(FilePath);
    }

    public string FilePath { get; }

    /// <summary>Test seam: runs after the temporary file is written and flushed, just before the rename.</summary>
    internal Action<string>? BeforeRename { get; set; }

    public int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, SettingKind.Int, out var v) ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, SettingKind.Float, out var v) ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        TryGet(key, SettingKind.String, out var v) ? v.String! : defaultValue;

    public bool SetInt(string key, int value) => Set(key, SettingValue.Of(value));
    public bool SetFloat(string key, float value) => Set(key, SettingValue.Of(value));
    public bool SetString(string key, string value) => Set(key, SettingValue.Of(value ?? ""));

    public bool HasKey(string key)
    {
        lock (_lock) return key is not null && _values.ContainsKey(key);
    }

    /// <summary>Removes the key (any kind); returns false only when writing the change failed.</summary>
    public bool DeleteKey(string key)
    {
        lock (_lock)
        {
            if (key is null || !_values.Remove(key)) return true;
            return WriteLocked();
        }
    }

    public bool DeleteAll()
    {
        lock (_lock)
        {
            _values.Clear();
            return WriteLocked();
        }
    }

    /// <summary>Writes the current values again (changes are already written as they happen).</summary>
    public bool Save()
    {
        lock (_lock) return WriteLocked();
    }

    private bool TryGet(string key, SettingKind kind, out SettingValue value)
    {
        lock (_lock)
        {
            if (key is not null && _values.TryGetValue(key, out value) && value.Kind == kind) return true;
        }
        value = default;
        return false;
    }

    /// <summary>Stores the value in memory and on disk; returns false when the disk write failed.</summary>
    private bool Set(string key, SettingValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_lock)
        {
            if (_values.TryGetValue(key, out var old) && old == value) return true;
            _values[key] = value;
            return WriteLocked();
        }
    }

    private bool WriteLocked()
    {
        if (_writeBlocked)
        {
            Log.Error("Settings not written, the store file could not be read: " + FilePath);
            return false;
        }
        var bytes = SettingsFile.Write(_values);
        var folder = Path.GetDirectoryName(FilePath)!;
        var temp = Path.Combine(folder, TempPrefix(FilePath) + Guid.NewGuid().ToString("N"));
        try
        {
            Directory.CreateDirectory(folder);
            // the store may hold what the player signed in with: readable by the user alone
            var create = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) create.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            using (var stream = new FileStream(temp, create))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }
            BeforeRename?.Invoke(temp);
            File.Move(temp, FilePath, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            Log.Error($"Settings write failed: {FilePath}: {e.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private static (Dictionary<string, SettingValue> Values, bool WriteBlocked) Load(string path)
    {
        RemoveStaleTemps(path);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return (new(StringComparer.Ordinal), false);
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Settings file could not be read, changes stay in memory: {path}: {e.Message}");
            return (new(StringComparer.Ordinal), true);
        }

        var values = SettingsFile.TryRead(bytes);
        if (values is not null) return (values, false);

        var aside = MoveAside(path);
        if (aside is null) return (new(StringComparer.Ordinal), true);
        Log.Error($"Settings file is corrupt, moved to {aside}; starting with empty settings");
        return (new(StringComparer.Ordinal), false);
    }

    /// <summary>Renames a damaged store to "&lt;name&gt;.corrupt-&lt;UTC time&gt;", never over an existing file.</summary>
    private static string? MoveAside(string path)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmss'Z'", System.Globalization.CultureInfo.InvariantCulture);
        for (var n = 0; n < 100; n++)
        {
            var target = path + ".corrupt-" + stamp + (n == 0 ? "" : "-" + n);
            try
            {
                File.Move(path, target, overwrite: false);
                return target;
            }
            catch (IOException) when (File.Exists(target))
            {
                // taken by an earlier crash in the same second; try the next name
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Settings file is corrupt and could not be moved aside, changes stay in memory: {path}: {e.Message}");
                return null;
            }
        }
        Log.Error($"Settings file is corrupt and could not be moved aside, changes stay in memory: {path}");
        return null;
    }

    // A kill between writing a temporary file and renaming it leaves the temporary behind; the store
    // itself is whole, so the leftover is just removed.
    private static void RemoveStaleTemps(string path)
    {
        try
        {
            var folder = Path.GetDirectoryName(path)!;
            if (!Directory.Exists(folder)) return;
            foreach (var stale in Directory.EnumerateFiles(folder, TempPrefix(path) + "*")) TryDelete(stale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // leftovers are harmless
        }
    }

    private static string TempPrefix(string path) => "." + Path.GetFileName(path) + ".tmp-";

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
