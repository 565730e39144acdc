namespace Korvane.Framework;

/// <summary>What the background transfer thread reports: a message name and its parameter.</summary>
public class NotiData
{
    public string evName;
    public object? evParam;

    public NotiData(string name, object? param)
    {
        evName = name;
        evParam = param;
    }
}
