namespace Korvane.Media.Cameras;

/// <summary>Live pictures from one camera at a fixed size: RGBA bytes, top row first.</summary>
public interface ICameraFeed : IDisposable
{
    int Width { get; }
    int Height { get; }

    /// <summary>The newest picture that arrived since the last call, or null.</summary>
    byte[]? TakeNewestPixels();

    /// <summary>Why the camera stopped delivering, when it failed; null while it works.</summary>
    string? Failure { get; }

    /// <summary>True once the camera delivers no more pictures.</summary>
    bool Ended { get; }
}
