using System.Text.Json;

namespace Korvane.Utilities;

/// <summary>
/// The remembered login as one protected entry: {"name": ..., "password": ..., "flag": ...}. An entry
/// that is not such an object is the passwords alone, as an earlier version stored them.
/// </summary>
internal static class RememberedLogin
{
    public static string Seal(string names, string passwords, string flag)
    {
        using var buffer = new MemoryStream();
        using (var w = new Utf8JsonWriter(buffer))
        {
            w.WriteStartObject();
            w.WriteString("name", names);
            w.WriteString("password", passwords);
            w.WriteString("flag", flag);
            w.WriteEndObject();
        }
        return System.Text.Encoding.UTF8.GetString(buffer.ToArray());
    }

    public static (string Names, string Passwords, string Flag)? Open(string? stored)
    {
        if (stored is null || !stored.StartsWith('{')) return null;
        try
        {
            using var doc = JsonDocument.Parse(stored);
            var root = doc.RootElement;
            if (root.ValueKind == JsonValueKind.Object
                && root.TryGetProperty("name", out var name) && name.ValueKind == JsonValueKind.String
                && root.TryGetProperty("password", out var password) && password.ValueKind == JsonValueKind.String)
            {
                var flag = root.TryGetProperty("flag", out var f) && f.ValueKind == JsonValueKind.String ? f.GetString()! : "";
                return (name.GetString()!, password.GetString()!, flag);
            }
        }
        catch (JsonException)
        {
            // a password that merely starts with a brace
        }
        return null;
    }
}
