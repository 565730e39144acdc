using Brenmark;

namespace Vasquill;

/// <summary>
/// The voice-chat service as the game manager shuts it down. A desktop build has no voice service;
/// the three steps are logged once so nothing pretends a service was there.
/// </summary>
public static class VoiceChat
{
    /// <summary>The service that is plugged in, or none on a desktop.</summary>
    public static IVoiceService? Service { get; set; }

    /// <summary>Mutes the microphone, leaves every channel and shuts the service down.</summary>
    public static void Shutdown()
    {
        var service = Service;
        if (service is null)
        {
            Log.Info("voice chat: no voice service on this platform");
            return;
        }
        try
        {
            service.MuteMicrophone();
            service.LeaveAllChannels();
            service.Shutdown();
        }
        catch (Exception e)
        {
            Log.Error("voice chat shutdown failed: " + e.Message);
        }
    }
}
