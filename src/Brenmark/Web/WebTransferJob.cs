namespace Brenmark.Web;

/// <summary>One request as the worker runs it; fixed when the request is sent.</summary>
internal sealed record WebTransferJob(
    string Url,
    string Method,
    byte[]? Body,
    IReadOnlyList<KeyValuePair<string, string>> Headers,
    TimeSpan Timeout,
    bool DecodeImage);
