using Brenmark.Bundles;
using Brenmark.Web;

namespace Korvane.Bundles;

/// <summary>
/// An open bundle (or a fetched external image) with its reference count. Held by reference: a shared
/// dependency sits in the open maps of both bundle managers and they share its count.
/// </summary>
public class AssetBundleInfo
{
    public AssetBundle? Bundle;
    public WebRequest? Download;
    public int ReferenceCount;
    public Type? Kind;

    public AssetBundleInfo(AssetBundle? assetBundle, Type? type, WebRequest? www)
    {
        Kind = type;
        if (type == ResourceManager.ExternalImageType) Download = www;
        else Bundle = assetBundle;
        ReferenceCount = 0;
    }

    public bool IsExternalImage => Kind == ResourceManager.ExternalImageType;
}
