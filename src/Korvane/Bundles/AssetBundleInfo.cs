using Brenmark.Bundles;
using Brenmark.Web;

namespace Korvane.Bundles;

/// <summary>
/// An open bundle (or a fetched external image) with its reference count. Held by reference: a shared
/// dependency sits in the open maps of both bundle managers and they share its count.
/// </summary>
public class AssetBundleInfo
{
    public AssetBundle? m_AssetBundle;
    public WebRequest? m_Wwwas;
    public int m_ReferencedCount;
    public Type? m_type;

    public AssetBundleInfo(AssetBundle? assetBundle, Type? type, WebRequest? www)
    {
        m_type = type;
        if (type == ResourceManager.ExternalImageType) m_Wwwas = www;
        else m_AssetBundle = assetBundle;
        m_ReferencedCount = 0;
    }

    public bool IsExternalImage => m_type == ResourceManager.ExternalImageType;
}
