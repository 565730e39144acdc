namespace Korvane.Utilities.Bridges;

/// <summary>Where analytics events go; a real analytics service implements this.</summary>
public interface IAnalyticsSink
{
    void Record(string eventName);
}
