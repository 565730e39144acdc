namespace Brenmark.Preferences;

/// <summary>What <see cref="Settings"/> needs of an engine: the store it was given, if any (else the process's).</summary>
public interface ISettingsContext
{
    SettingsStore? Settings { get; set; }
}
