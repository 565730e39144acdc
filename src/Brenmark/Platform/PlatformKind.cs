namespace Brenmark.Platform;

/// <summary>Where the application runs; the host's path and platform rules tell these apart.</summary>
public enum PlatformKind
{
    WindowsPlayer,
    MacPlayer,
    LinuxPlayer,
    WindowsEditor,
    MacEditor,
    LinuxEditor,
    Android,
    IOS,
}
