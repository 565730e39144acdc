namespace Brenmark.Scenes;

/// <summary>Puts a non-public field or property into templates and into copies made by Instantiate.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class TemplateFieldAttribute : Attribute;
