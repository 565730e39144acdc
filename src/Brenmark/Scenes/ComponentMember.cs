/*
 * Gives fields and properties one shape, a name, a type and a get and set by reflection, so that
 * callers need not care which kind they hold. Each constructor fills one of the two references,
 * and Get and Set branch on the field being null.
 */
using System.Reflection;

namespace Brenmark.Scenes;

/// <summary>One field or property of a component that templates store and Instantiate copies.</summary>
public sealed class ComponentMember
{
    private readonly FieldInfo? _field;
    private readonly PropertyInfo? _property;

    internal ComponentMember(FieldInfo field)
    {
        _field = field;
        Name = field.Name;
        Type = field.FieldType;
    }

    internal ComponentMember(PropertyInfo property)
    {
        _property = property;
        Name = property.Name;
        Type = property.PropertyType;
    }

    public string Name { get; }
    public Type Type { get; }

    public object? Get(object c) => _field is not null ? _field.GetValue(c) : _property!.GetValue(c);

    public void Set(object c, object? value)
    {
        if (_field is not null) _field.SetValue(c, value);
        else _property!.SetValue(c, value);
    }
}
