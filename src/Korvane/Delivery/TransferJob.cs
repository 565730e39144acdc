using System.Globalization;

namespace Korvane.Delivery;

/// <summary>One job of the transfer thread, typed: what a script's <see cref="ThreadEvent"/> asks for, read once when it is queued.</summary>
public abstract record TransferJob
{
    /// <summary>The job a script's event asks for; none for a key the thread does not know (such a job is dropped).</summary>
    public static TransferJob? From(ThreadEvent ev)
    {
        ArgumentNullException.ThrowIfNull(ev);
        return ev.Key switch
        {
            "UpdateDownload" => new DownloadJob(Text(ev.evParams, 0), Text(ev.evParams, 1)),
            "UpdateExtract" => new ExtractJob(ev.evParams?.Count ?? 0),
            _ => null,
        };
    }

    private static string Text(List<object?>? values, int index) =>
        values is not null && values.Count > index ? Convert.ToString(values[index], CultureInfo.InvariantCulture) ?? "" : "";
}

/// <summary>Downloads <paramref name="Url"/> to <paramref name="File"/>; with a SHA-256 the bytes must have it.</summary>
public sealed record DownloadJob(string Url, string File, byte[]? Sha256 = null) : TransferJob;

/// <summary>The extract job nothing queues: it warns with its parameter count and reports a download without a path.</summary>
public sealed record ExtractJob(int ParameterCount) : TransferJob;
