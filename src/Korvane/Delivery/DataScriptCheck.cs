using System.Collections.Concurrent;
using Brenmark.Logging;

namespace Korvane.Delivery;

/// <summary>
/// At launch, before any script runs: the data folder's scripts (the manifest's "lua/" lines) must be real
/// files with the SHA-256 of the manifest the folder holds. One swapped, edited, missing or linked script
/// is restored from the packaged content when the packaged manifest lists the same bytes; what cannot be
/// restored so is left to a new extraction and the update after it. Hashing runs off the main thread,
/// several files at a time.
/// </summary>
public static class DataScriptCheck
{
    /// <param name="Mismatched">scripts that did not match</param>
    /// <param name="Restored">of those, the ones copied again from the packaged content</param>
    public sealed record Result(IReadOnlyList<string> Mismatched, int Restored)
    {
        public bool Whole => Mismatched.Count == Restored;
    }

    /// <param name="data">the data folder, ending with "/"</param>
    /// <param name="packaged">the packaged content folder readable as files, ending with "/"; none on a phone</param>
    /// <param name="trust">when it requires signed content, the signature kept beside the held manifest must still
    /// match it, so an edited script cannot be vouched for by an edited manifest</param>
    public static Result Run(string data, string? packaged, ManifestTrust? trust = null)
    {
        ArgumentNullException.ThrowIfNull(data);
        var held = Entries(data + "files.txt");
        if (held is null) return new Result(["files.txt"], 0);
        if (trust is { IsRequired: true } && HeldSignatureRefused(data, trust) is { } why)
        {
            Log.Warning("the data folder's manifest is refused: " + why);
            return new Result(["files.txt"], 0);
        }
        var bad = new ConcurrentBag<ManifestEntry>();
        Parallel.ForEach(held.Where(e => e.Sha256 is not null && e.Path.StartsWith("lua/", StringComparison.Ordinal)),
            new ParallelOptions { MaxDegreeOfParallelism = 4 }, entry =>
            {
                try
                {
                    if (!RealFolders.IsRealFile(data, entry.Path) || !VerifiedCopy.Matches(data + entry.Path, entry.Sha256!)) bad.Add(entry);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    bad.Add(entry);
                }
            });
        if (bad.IsEmpty) return new Result([], 0);

        var mismatched = bad.Select(e => e.Path).Order(StringComparer.Ordinal).ToList();
        var packagedLines = packaged is null ? null : Entries(packaged + "files.txt")?.ToDictionary(e => e.Path, StringComparer.Ordinal);
        var restored = 0;
        foreach (var entry in bad)
        {
            if (packagedLines is null || !packagedLines.TryGetValue(entry.Path, out var original) || original.Sha256 is null
                || !original.Sha256.AsSpan().SequenceEqual(entry.Sha256)) continue;
            try
            {
                var target = RealFolders.Prepare(data, entry.Path);
                if (VerifiedCopy.Copy(packaged + entry.Path, target, entry.Sha256!) is null) restored++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning("cannot restore " + entry.Path + " from the packaged content: " + e.Message);
            }
        }
        return new Result(mismatched, restored);
    }

    /// <summary>The one log line of a check that found something.</summary>
    public static string Describe(Result result)
    {
        ArgumentNullException.ThrowIfNull(result);
        var text = $"data folder: {result.Mismatched.Count} script(s) did not match the manifest it holds (the first {result.Mismatched[0]}); ";
        return text + (result.Whole
            ? "restored from the packaged content"
            : $"{result.Restored} restored from the packaged content, the rest by extracting again and the next update");
    }

    // A folder from before the manifest was kept with its signature has none beside it; it is not refused
    // for that (it would be extracted and downloaded again whole), and the next update brings one.
    private static string? HeldSignatureRefused(string data, ManifestTrust trust)
    {
        var signature = data + ManifestSignature.FileName;
        if (!File.Exists(signature)) return null;
        return ManifestSignature.Check(File.ReadAllBytes(data + "files.txt"), File.ReadAllBytes(signature), trust);
    }

    private static IReadOnlyList<ManifestEntry>? Entries(string manifest)
    {
        if (!File.Exists(manifest)) return null;
        var reading = ManifestReading.Read(File.ReadAllBytes(manifest), hashesRequired: false);
        return reading.Error is null ? reading.Entries : null;
    }
}
