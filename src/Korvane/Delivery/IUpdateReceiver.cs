namespace Korvane.Delivery;

/// <summary>Who hears an update's reports: called on the main thread, in the order they were raised.</summary>
public interface IUpdateReceiver
{
    /// <summary>The status line and the bar.</summary>
    void Progress(LoadingProgress progress);

    /// <summary>A file of the update has arrived, verified, in the staging (its data folder path).</summary>
    void Arrived(string localFile);

    /// <summary>A file could not be downloaded (the failure text with its path and reason).</summary>
    void FileFailed(string text);

    /// <summary>The content delivery network answered: downloads go there for the rest of the process.</summary>
    void UseCdn(string webUrl);

    /// <summary>The update has ended; nothing is reported after this.</summary>
    void Finished(UpdateOutcome outcome);
}
