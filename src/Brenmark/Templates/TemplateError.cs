namespace Brenmark.Templates;

/// <summary>A problem in a template: which node (path of names from the root), which field, what is wrong.</summary>
public sealed record TemplateError(string NodePath, string Field, string Message)
{
    public override string ToString() =>
        Field.Length == 0 ? $"node '{NodePath}': {Message}" : $"node '{NodePath}', field '{Field}': {Message}";
}
