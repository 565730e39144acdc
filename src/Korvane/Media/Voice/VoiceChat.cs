using Brenmark.Logging;
using Korvane.Framework;
using Korvane.Media.Voice;

namespace Korvane.Media.Voice;

/// <summary>
/// The voice-chat service as the host shuts it down. A desktop build plugs in <see cref="DesktopVoiceService"/>,
/// which has no voice service behind it and says so once.
/// </summary>
public static class VoiceChat
{
    /// <summary>The service plugged into the current host; the desktop one unless a platform sets its own.</summary>
    public static IVoiceService Service
    {
        get => ServiceOf(Host.Current);
        set => Host.Current.Get<Plugged>().Service = value;
    }

    /// <summary>The service plugged into a host.</summary>
    public static IVoiceService ServiceOf(Host host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.Get<Plugged>().Service;
    }

    /// <summary>Mutes the microphone, leaves every channel and shuts the host's service down.</summary>
    public static void Shutdown(Host host) => Guard(ServiceOf(host), "shutdown", s =>
    {
        s.MuteMicrophone();
        s.LeaveAllChannels();
        s.Shutdown();
    });

    /// <summary>The host's service's uninitialise call, made when the application quits.</summary>
    public static void Uninitialize(Host host) => Guard(ServiceOf(host), "uninitialise", s => s.Uninitialize());

    private sealed class Plugged
    {
        public IVoiceService Service { get; set; } = new DesktopVoiceService();
    }

    private static void Guard(IVoiceService service, string what, Action<IVoiceService> calls)
    {
        try
        {
            calls(service);
        }
        catch (Exception e)
        {
            Log.Error("voice chat " + what + " failed: " + e.Message);
        }
    }
}
