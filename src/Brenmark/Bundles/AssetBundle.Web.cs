using Brenmark.Web;

namespace Brenmark.Bundles;

public sealed partial class AssetBundle
{
    /// <summary>The bundle a finished request fetched, or null while it runs, when it failed or when its bytes are no bundle.</summary>
    public static AssetBundle? LoadFromWebRequest(WebRequest? request)
    {
        if (request is null || !request.IsDone || request.IsError) return null;
        var name = request.Url;
        var cut = name.LastIndexOfAny(['/', '\\']);
        return LoadFromMemory(request.Bytes, cut >= 0 ? name[(cut + 1)..] : name);
    }
}
