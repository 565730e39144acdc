/*
 * Keeps named secrets in one JSON file, each value sealed by the cipher passed in and stored as
 * base64. Every call works from the file itself: Get reads it and unseals one entry, while Set
 * reads it, seals the new value, drops what no longer opens and writes the whole set back. No
 * entries are cached between calls, so one lock spans each read or read-change-write on an
 * instance. A write goes to a temporary file that is then moved over the real one, and the
 * constructor clears old temporaries.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Brenmark.Logging;
using Korvane.Framework;

namespace Korvane.Utilities.Bridges;

/// <summary>
/// Secrets sealed by a cipher, in their own file (never the settings store): {"entries": {name: base64}}.
/// The file is written whole and atomically and, outside Windows, readable by the user only.
/// </summary>
public sealed class ProtectedEntryStore : ICredentialStore
{
    /// <summary>A temporary file older than this is left from a write that was cut short (a kill).</summary>
    private static readonly TimeSpan StaleAfter = TimeSpan.FromSeconds(10);

    private readonly object _lock = new();
    private readonly IEntryCipher cipher;

    public ProtectedEntryStore(string filePath, IEntryCipher cipher)
    {
        this.cipher = cipher;
        FilePath = Path.GetFullPath(filePath);
        // Must follow the FilePath assignment, because both the folder and the temporary prefix
        // are derived from it.
        RemoveStaleTemporaries();
    }

    public string FilePath { get; }

    public string? Get(string entry)
    {
        lock (_lock)
        {
            // Read stands outside the try, so a damaged file throws IOException to the caller,
            // while an entry that does not open is logged and gives null.
            if (!Read().TryGetValue(entry, out var sealedText)) return null;
            try
            {
                return Encoding.UTF8.GetString(cipher.Unprotect(Convert.FromBase64String(sealedText), entry));
            }
            catch (Exception e) when (e is CryptographicException or FormatException)
            {
                Log.Error($"Stored credential \"{entry}\" could not be read: {e.Message}");
                return null;
            }
        }
    }

    public void Set(string entry, string value)
    {
        ArgumentNullException.ThrowIfNull(entry);
        lock (_lock)
        {
            var entries = Read();
            // Sealing comes first, so the other entries are then tested against the key that
            // sealed this one.
            var sealedText = Convert.ToBase64String(cipher.Protect(Encoding.UTF8.GetBytes(value ?? ""), entry));
            // entries the key cannot open any more (it was damaged and replaced) are lost already: they go
            foreach (var (name, text) in entries.ToArray())
                if (name != entry && !Opens(text, name)) entries.Remove(name);
            entries[entry] = sealedText;
            Write(entries);
        }
    }

    /// <summary>
    /// False makes Set drop the entry for good. Other failures, such as an IOException while
    /// reading a key file, pass through and end Set before it writes.
    /// </summary>
    private bool Opens(string sealedText, string entry)
    {
        try
        {
            cipher.Unprotect(Convert.FromBase64String(sealedText), entry);
            return true;
        }
        catch (Exception e) when (e is CryptographicException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Shared by Write and the clean-up, which must agree on it: for "a.json" it gives
    /// ".a.json.tmp-".
    /// </summary>
    private string TemporaryPrefix => "." + Path.GetFileName(FilePath) + ".tmp-";

    private void RemoveStaleTemporaries()
    {
        var folder = Path.GetDirectoryName(FilePath)!;
        if (!Directory.Exists(folder)) return;
        try
        {
            // The age check spares a write still under way in another process: a file 3 seconds
            // old stays, one 11 seconds old goes.
            foreach (var temp in Directory.EnumerateFiles(folder, TemporaryPrefix + "*"))
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(temp) > StaleAfter) File.Delete(temp);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("Left-over credential files could not be removed: " + e.Message);
        }
    }

    private Dictionary<string, string> Read()
    {
        if (!File.Exists(FilePath)) return new(StringComparer.Ordinal);
        try
        {
            using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
            var entries = new Dictionary<string, string>(StringComparer.Ordinal);
            if (doc.RootElement.TryGetProperty("entries", out var list) && list.ValueKind == JsonValueKind.Object)
                foreach (var item in list.EnumerateObject())
                    if (item.Value.ValueKind == JsonValueKind.String) entries[item.Name] = item.Value.GetString()!;
            return entries;
        }
        catch (JsonException e)
        {
            // refuse to write over a file we could not read: the entries in it would be lost
            throw new IOException($"The credential file is damaged: {FilePath}: {e.Message}", e);
        }
    }

    private void Write(Dictionary<string, string> entries)
    {
        using var buffer = new MemoryStream();
        // The writer is disposed before the buffer is read, which flushes the last of the JSON
        // into it.
        using (var w = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteStartObject("entries");
            foreach (var (name, text) in entries.OrderBy(p => p.Key, StringComparer.Ordinal)) w.WriteString(name, text);
            w.WriteEndObject();
            w.WriteEndObject();
        }

        var folder = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(folder);
        // Same folder as the target, so the move is a rename within one volume.
        var temp = Path.Combine(folder, TemporaryPrefix + Guid.NewGuid().ToString("N"));
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            using (var file = new FileStream(temp, options))
            {
                file.Write(buffer.ToArray());
                // The bytes must reach the disk before the move makes them the real file.
                file.Flush(flushToDisk: true);
            }
            File.Move(temp, FilePath, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary is gone, so this deletes only after a failure.
            if (File.Exists(temp)) File.Delete(temp);
        }
    }
}
