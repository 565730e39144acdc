using Brenmark.Assets;

namespace Brenmark.Web;

/// <summary>What a finished transfer produced; built on the worker, handed to the main thread whole.</summary>
internal sealed class WebTransferResult
{
    public long ResponseCode { get; init; }
    public byte[] Bytes { get; init; } = [];
    public string? Error { get; init; }

    /// <summary>The server was reached but its certificate was refused (untrusted, expired, or for another name).</summary>
    public bool CertificateRefused { get; init; }
    public IReadOnlyDictionary<string, string> Headers { get; init; } = new Dictionary<string, string>();

    /// <summary>The body decoded as a picture, when the request asked for one and it was one.</summary>
    public Texture2D.DecodedImage? Image { get; init; }

    public static WebTransferResult Failed(string error, long code = 0) => new() { Error = error, ResponseCode = code };
}
