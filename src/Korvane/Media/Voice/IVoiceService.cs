namespace Korvane.Media.Voice;

/// <summary>The voice-chat calls the host makes: at the game manager's end and when the application quits.</summary>
public interface IVoiceService
{
    void MuteMicrophone();
    void LeaveAllChannels();
    void Shutdown();

    /// <summary>Releases the service for good (once, when the application quits).</summary>
    void Uninitialize();
}
