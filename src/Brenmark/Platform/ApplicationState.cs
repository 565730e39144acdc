using Brenmark.Logging;
using Brenmark.Preferences;

namespace Brenmark.Platform;

/// <summary>
/// The application's situation and folders for one engine, read through <see cref="Application"/>.
/// The platform is detected from the machine (a desktop player); tests may pose any other.
/// </summary>
public sealed class ApplicationState
{
    private string? _dataPath;
    private string? _persistentDataPath;
    private string? _packagedContentPath;
    private string _productName = "Korvane";

    internal ApplicationState() { }

    /// <summary>The settings store this engine opened, if it opened its own (<see cref="Brenmark.Preferences.Settings.Open"/>).</summary>
    internal SettingsStore? Settings { get; set; }

    public PlatformKind Platform { get; set; } = DetectPlatform();

    public bool IsEditor => Platform is PlatformKind.WindowsEditor or PlatformKind.MacEditor or PlatformKind.LinuxEditor;
    public bool IsMobile => Platform is PlatformKind.Android or PlatformKind.IOS;

    public string ProductName
    {
        get => _productName;
        set => _productName = string.IsNullOrWhiteSpace(value) ? _productName : value;
    }

    /// <summary>The application data path (folder separators are "/"; no trailing "/").</summary>
    public string DataPath
    {
        get => _dataPath ??= Normalise(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify), _productName));
        set => _dataPath = Normalise(value);
    }

    /// <summary>A per-user folder that survives updates of the application.</summary>
    public string PersistentDataPath
    {
        get => _persistentDataPath ??= Normalise(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData, Environment.SpecialFolderOption.DoNotVerify), _productName));
        set => _persistentDataPath = Normalise(value);
    }

    /// <summary>The packaged content folder; by default the data path + "/StreamingAssets".</summary>
    public string PackagedContentPath
    {
        get => _packagedContentPath ?? DataPath + "/StreamingAssets";
        set => _packagedContentPath = Normalise(value);
    }

    /// <summary>When false, the loop stops updating the scene while the application is unfocused.</summary>
    public bool RunInBackground { get; set; } = true;

    public InternetReachability InternetReachability { get; set; } = InternetReachability.ViaLocalAreaNetwork;

    /// <summary>Raised (on the main thread) when focus changes, before behaviours hear of it.</summary>
    public event Action<bool>? FocusChanged;

    /// <summary>Raised when the application pauses (true) or resumes (false), before behaviours hear of it.</summary>
    public event Action<bool>? PauseChanged;

    /// <summary>Raised once when the quit sequence begins, before OnApplicationQuit.</summary>
    public event Action? Quitting;

    internal void RaiseFocus(bool focused) => Raise(() => FocusChanged?.Invoke(focused), nameof(FocusChanged));
    internal void RaisePause(bool paused) => Raise(() => PauseChanged?.Invoke(paused), nameof(PauseChanged));
    internal void RaiseQuitting() => Raise(() => Quitting?.Invoke(), nameof(Quitting));

    private static void Raise(Action raise, string name)
    {
        try { raise(); }
        catch (Exception ex) { Log.Error($"Application.{name} handler error: {ex}"); }
    }

    public bool IsFocused { get; internal set; } = true;
    public bool IsPaused { get; internal set; }
    public bool IsQuitting { get; internal set; }

    public static PlatformKind DetectPlatform()
    {
        if (OperatingSystem.IsWindows()) return PlatformKind.WindowsPlayer;
        if (OperatingSystem.IsMacOS()) return PlatformKind.MacPlayer;
        if (OperatingSystem.IsAndroid()) return PlatformKind.Android;
        if (OperatingSystem.IsIOS()) return PlatformKind.IOS;
        return PlatformKind.LinuxPlayer;
    }

    private static string Normalise(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var p = path.Replace('\\', '/');
        return p.Length > 1 && p.EndsWith('/') ? p.TrimEnd('/') : p;
    }
}
