using System.Text.Json;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Logging;

namespace SkyQuarry.Engine.Settings;

/// <summary>
/// Integer values under case-sensitive text keys, kept in a JSON file in the data folder. Every change is
/// written through at once, atomically (a temporary file, flushed to disk, renamed over the old one), so
/// a crash at any moment leaves either the old file or the new one. A file that cannot be read is kept
/// aside under a new name (or left where it is when it cannot be moved) and the store starts empty, with
/// one log line; so is anything that is not a regular file (a FIFO, a device, a link to one; none of them
/// is ever opened, so start-up never blocks on one) and a file over <see cref="MaxFileBytes"/>. A UTF-8
/// byte order mark at the start is allowed. A file that reads but holds values that are not integers is
/// kept aside too; its integer keys are kept and written back, with one log line for each key dropped.
/// </summary>
public sealed class SettingsStore
{
    /// <summary>Largest settings file read; a few keys of integers take a few hundred bytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];

    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Log log;
    private bool writeFailing;

    internal SettingsStore(string path, Log log)
    {
        Path = path;
        this.log = log;
        Load();
    }

    public string Path { get; }

    public IReadOnlyDictionary<string, int> Values => values;

    /// <summary>The stored value, or 0 when the key is absent.</summary>
    public int GetInt(string key) => values.TryGetValue(key, out var v) ? v : 0;

    public bool HasKey(string key) => values.ContainsKey(key);

    public void SetInt(string key, int value)
    {
        if (values.TryGetValue(key, out var old) && old == value) return;
        values[key] = value;
        Save();
    }

    /// <summary>Replaces every value with <paramref name="entries"/>, written to disk once.</summary>
    public void ReplaceAll(IEnumerable<KeyValuePair<string, int>> entries)
    {
        values.Clear();
        foreach (var (key, value) in entries) values[key] = value;
        Save();
    }

    /// <summary>Writes to disk now. Changes are written through already; this is for callers that ask for it.</summary>
    public void Flush() => Save();

    private void Load()
    {
        // A link counts as there even when what it points to is not, so that it is set aside, not written through.
        if (!File.Exists(Path) && new FileInfo(Path).LinkTarget == null) return;
        List<string> dropped;
        try
        {
            var bytes = RegularFile.TryReadAll(Path, MaxFileBytes, out var problem) ?? throw new IOException(problem);
            dropped = Read(bytes);
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            var kept = SetAside(out var moveError);
            log.Error(kept != null
                ? $"Settings file {Path} could not be read ({e.Message}); kept as {kept}, starting with empty settings."
                : $"Settings file {Path} could not be read ({e.Message}) nor moved aside ({moveError}); starting with empty settings.");
            return;
        }
        if (dropped.Count == 0) return;

        // One bad value must not cost the player every other key: keep what reads, set the original aside
        // (it may be all that is left of the dropped values) and write the readable keys in its place.
        var aside = SetAside(out var error);
        var where = aside != null ? $"the file is kept as {aside}" : $"the file could not be moved aside ({error})";
        foreach (var key in dropped) log.Error($"Settings file {Path}: the value of key {key} is not a 32-bit integer and was dropped; {where}.");
        if (aside != null) Save();
    }

    /// <summary>Reads every key whose value is a 32-bit integer and gives the keys that were not, quoted
    /// and escaped so that each fits on one log line. Throws when the file is not one JSON object.</summary>
    private List<string> Read(byte[] bytes)
    {
        // Editors on some systems start a UTF-8 file with a byte order mark; the file means the same without it.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        using var document = JsonDocument.Parse(json);
        if (document.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("The settings file holds no object.");
        var dropped = new List<string>();
        foreach (var property in document.RootElement.EnumerateObject())
        {
            var key = KeyOf(property);
            if (property.Value.ValueKind == JsonValueKind.Number && property.Value.TryGetInt32(out var v))
            {
                values[key] = v;
            }
            else
            {
                values.Remove(key);
                dropped.Add(JsonSerializer.Serialize(key, SettingsJson.Default.String));
            }
        }
        return dropped;
    }

    /// <summary>The property's key. JSON lets an escape name half of a surrogate pair, which is no text at all;
    /// the parser accepts it and only reading the name fails, so such a file is as unreadable as broken JSON.</summary>
    private static string KeyOf(JsonProperty property)
    {
        try
        {
            return property.Name;
        }
        catch (InvalidOperationException e)
        {
            throw new JsonException($"a key is not valid text: {e.Message}", e);
        }
    }

    private string? SetAside(out string? error) => UnreadableFile.SetAside(Path, DateTimeOffset.UtcNow, out error);

    private void Save()
    {
        try
        {
            ReplacedFile.Write(Path, fs => JsonSerializer.Serialize(fs, values, SettingsJson.Default.DictionaryStringInt32));
            writeFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; the next successful write carries it to disk. A full disk fails every
            // write of the run, so it is said once until a write gets through again.
            if (writeFailing) return;
            writeFailing = true;
            log.Error($"Settings could not be written to {Path}: {e.Message}; they are kept until a write works.");
        }
    }
}
