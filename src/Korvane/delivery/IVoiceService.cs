namespace Vasquill;

/// <summary>The voice-chat calls the host makes when it shuts down.</summary>
public interface IVoiceService
{
    void MuteMicrophone();
    void LeaveAllChannels();
    void Shutdown();
}
