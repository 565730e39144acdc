using Brenmark.Loop;

namespace Brenmark.Platform;

/// <summary>
/// The platform's text clipboard, as a backend offers it (<see cref="IEngineBackend.Clipboard"/>). Used from
/// the main thread only.
/// </summary>
public interface IClipboard
{
    /// <summary>The text on the clipboard; empty when it holds none.</summary>
    string GetText();

    /// <summary>Puts the text on the clipboard in place of what was there.</summary>
    void SetText(string text);
}
