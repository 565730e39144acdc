namespace Korvane.Utilities.Bridges;

/// <summary>The platform's protected storage for secrets, by entry name.</summary>
public interface ICredentialStore
{
    /// <summary>The entry's text, or null when there is none (or it can no longer be read).</summary>
    string? Get(string entry);

    void Set(string entry, string value);
}
