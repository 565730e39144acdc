namespace Korvane.Delivery;

/// <summary>One job for the background transfer thread: its kind and, for a download, [URL, local path].</summary>
public class ThreadEvent
{
    public string Key = "";
    public List<object?> evParams = [];
}
