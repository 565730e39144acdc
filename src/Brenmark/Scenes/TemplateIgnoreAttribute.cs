namespace Brenmark.Scenes;

/// <summary>Keeps a public field or property out of templates and out of copies made by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateIgnoreAttribute : Attribute;
