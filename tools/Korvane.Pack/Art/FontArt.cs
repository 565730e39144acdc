namespace Korvane.Pack.Art;

/// <summary>A font the content uses: its asset name and the font files to take it from, first found wins.</summary>
public sealed record FontArt(string Name, string[] Candidates)
{
    public string? Resolve() => Candidates.FirstOrDefault(File.Exists);
}
