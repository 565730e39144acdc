namespace Brenmark.Platform;

/// <summary>A clipboard that lives in this process only: the headless backend's, and the one tests read.</summary>
public sealed class MemoryClipboard : IClipboard
{
    private string _text = "";

    public string GetText() => _text;

    public void SetText(string text) => _text = text ?? "";
}
