using Brenmark.Scenes;

namespace Brenmark.Templates;

/// <summary>The result of reading a template: detached roots (one for a template, several for a scene) and any errors.</summary>
public sealed class TemplateDocument
{
    internal TemplateDocument(IReadOnlyList<SceneObject> roots, IReadOnlyList<TemplateError> errors)
    {
        Roots = roots;
        Errors = errors;
    }

    public IReadOnlyList<SceneObject> Roots { get; }

    /// <summary>The first root, or null when the document had none that could be read.</summary>
    public SceneObject? Root => Roots.Count > 0 ? Roots[0] : null;

    public IReadOnlyList<TemplateError> Errors { get; }

    public bool HasErrors => Errors.Count > 0;
}
