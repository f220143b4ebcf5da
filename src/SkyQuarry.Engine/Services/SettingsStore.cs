using System.Text.Json;

namespace SkyQuarry.Engine.Services;

/// <summary>
/// Integer values under case-sensitive text keys, kept in a JSON file in the data folder. Every change is
/// written through at once, atomically (a temporary file, flushed to disk, renamed over the old one), so
/// a crash at any moment leaves either the old file or the new one. A file that cannot be read is kept
/// aside under a new name and the store starts empty, with one log line.
/// </summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, int> values = new(StringComparer.Ordinal);
    private readonly Log log;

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

    /// <summary>Writes to disk now. Changes are written through already; this is for callers that ask for it.</summary>
    public void Flush() => Save();

    private void Load()
    {
        if (!File.Exists(Path)) return;
        try
        {
            var bytes = File.ReadAllBytes(Path);
            var parsed = JsonSerializer.Deserialize<Dictionary<string, int>>(bytes);
            if (parsed == null) throw new JsonException("The settings file holds no object.");
            foreach (var (k, v) in parsed) values[k] = v;
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
        {
            values.Clear();
            var aside = AsideName();
            try
            {
                // Never over an earlier file set aside: each one may be all that is left of someone's progress.
                File.Move(Path, aside, false);
                log.Error($"Settings file {Path} could not be read ({e.Message}); kept as {aside}, starting with empty settings.");
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Settings file {Path} could not be read ({e.Message}) nor moved aside ({moveError.Message}); starting with empty settings.");
            }
        }
    }

    private string AsideName()
    {
        var stem = $"{Path}.unreadable-{DateTime.UtcNow:yyyyMMddHHmmss}";
        var name = stem;
        for (var n = 2; File.Exists(name); n++) name = $"{stem}-{n}";
        return name;
    }

    private void Save()
    {
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path)!;
            Directory.CreateDirectory(dir);
            var tmp = Path + ".tmp";
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                JsonSerializer.Serialize(fs, values, SettingsJson.Options);
                fs.Flush(true);
            }
            File.Move(tmp, Path, true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The value stays in memory; the next successful write carries it to disk.
            log.Error($"Settings could not be written to {Path}: {e.Message}");
        }
    }
}

internal static class SettingsJson
{
    public static readonly JsonSerializerOptions Options = new() { WriteIndented = true };
}
