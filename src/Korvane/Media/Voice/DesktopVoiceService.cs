using Brenmark.Logging;

namespace Korvane.Media.Voice;

/// <summary>
/// A desktop has no voice-chat service. Every call is a harmless no-op; the first one says so in the log,
/// so nobody mistakes the silence for a working service.
/// </summary>
public sealed class DesktopVoiceService : IVoiceService
{
    public const string NoServiceText = "voice chat: no voice service on this platform";

    private int _told;

    public void MuteMicrophone() => TellOnce();

    public void LeaveAllChannels() => TellOnce();

    public void Shutdown() => TellOnce();

    public void Uninitialize() => TellOnce();

    private void TellOnce()
    {
        if (Interlocked.Exchange(ref _told, 1) == 0) Log.Info(NoServiceText);
    }
}
