namespace Brenmark.Templates;

/// <summary>What a stored member holds, as far as checking a template needs to know.</summary>
public enum TemplateValueKind
{
    /// <summary>A plain value (number, text, vector, list of values, nested data).</summary>
    Value,

    /// <summary>A scene object or component of the same tree, written as its path.</summary>
    ObjectReference,

    /// <summary>An asset, written as its "bundle/asset" name.</summary>
    AssetReference,
}
