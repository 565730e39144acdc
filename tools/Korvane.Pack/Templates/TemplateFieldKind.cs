namespace Korvane.Pack;

public enum TemplateFieldKind
{
    /// <summary>A plain serialised value.</summary>
    Value,

    /// <summary>A path to an object or component inside the same template.</summary>
    ObjectReference,

    /// <summary>A "bundle/asset" name.</summary>
    AssetReference,
}
