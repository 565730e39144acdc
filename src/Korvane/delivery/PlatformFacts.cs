namespace Vasquill;

/// <summary>
/// What the path rules need to know about where the host runs: the situation (phone or tablet, macOS
/// editor, other editor, desktop player), iOS versus Android, and the engine's folders.
/// </summary>
internal readonly record struct PlatformFacts(
    bool IsMobile,
    bool IsEditor,
    bool IsOsxEditor,
    bool IsIos,
    bool IsAndroid,
    string DataPath,
    string PersistentDataPath,
    string StreamingAssetsPath,
    string CurrentDirectory);
