/*
 * Pairs a value with its kind; the Of overloads leave unused fields at zero or null, so record
 * equality depends only on kind and value.
 */
namespace Brenmark.Preferences;

/// <summary>One stored value; a key holds exactly one kind.</summary>
internal readonly record struct SettingValue(SettingKind Kind, int Int, float Float, string? String)
{
    public static SettingValue Of(int v) => new(SettingKind.Int, v, 0, null);
    public static SettingValue Of(float v) => new(SettingKind.Float, 0, v, null);
    public static SettingValue Of(string v) => new(SettingKind.String, 0, 0, v);
}

internal enum SettingKind
{
    Int,
    Float,
    String,
}
