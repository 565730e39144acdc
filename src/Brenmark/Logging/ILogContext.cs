namespace Brenmark.Logging;

/// <summary>What the log needs of an engine: the sinks that receive the lines of its work (see <see cref="Log.Capture"/>).</summary>
public interface ILogContext
{
    ILogSink[] LogCaptures { get; }

    void AddLogCapture(ILogSink sink);

    void RemoveLogCapture(ILogSink sink);
}
