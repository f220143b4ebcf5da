using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using System.Text.Json;
using SkyQuarry.Engine;
using SkyQuarry.Engine.IO;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop.Platform;

/// <summary>
/// The desktop's app events: each event is one JSON line appended to <c>analytics.jsonl</c> in the data
/// folder, <c>{"time": "...", "event": "...", "valueToSum": 10, "parameters": {...}}</c>. The caller only
/// queues the line; a thread of its own writes it. A file that cannot be written costs one log line (and
/// the events until it can be written again); the game goes on and whatever stands at that path is left as
/// it is. Once the file would pass <see cref="RotateAtBytes"/>, it becomes <c>analytics.1.jsonl</c> (in place
/// of the one before) and a new file is started, always between two whole lines. Initialisation opens the file off the main thread and runs its callbacks on the main thread, from
/// a frame callback of an object that survives screen loads.
/// </summary>
public sealed class JsonLinesAppEvents : IAppEvents, IDisposable
{
    public const string FileName = "analytics.jsonl";
    public const string ActivateAppEvent = "fb_mobile_activate_app";

    /// <summary>The size past which the file is set aside as the one old file and a new one begun.</summary>
    public const long RotateAtBytes = 1 << 20;

    private readonly Runtime rt;
    private readonly BlockingCollection<string> lines = [];
    private readonly List<Action> waiting = [];
    private readonly Thread writer;
    private Task? opening;
    private AppEventsPump? pump;
    private FileStream? file;
    private readonly long rotateAt;
    private bool failing;
    private bool rotationFailing;

    public JsonLinesAppEvents(Runtime rt, string? path = null, long rotateAtBytes = RotateAtBytes)
    {
        this.rt = rt;
        rotateAt = rotateAtBytes;
        FilePath = path ?? Path.Combine(rt.Application.DataPath, FileName);
        OldFilePath = Path.Combine(Path.GetDirectoryName(FilePath)!, Path.GetFileNameWithoutExtension(FilePath) + ".1" + Path.GetExtension(FilePath));
        writer = new Thread(Write) { IsBackground = true, Name = "App events" };
        writer.Start();
    }

    public string FilePath { get; }

    /// <summary>Where the file is set aside once it is full: the events before those in <see cref="FilePath"/>.</summary>
    public string OldFilePath { get; }

    public bool IsInitialized { get; private set; }

    /// <summary>How many initialisations were started; a test reads it back.</summary>
    public int InitCalls { get; private set; }

    /// <summary>The file being opened for an initialisation (done when none is): it opens on the pool at the
    /// machine's pace, not the frames', so a test awaits it outside the frame loop.</summary>
    internal Task Opening => opening ?? Task.CompletedTask;

    public void Init(Action onInitComplete)
    {
        InitCalls++;
        waiting.Add(onInitComplete);
        if (IsInitialized)
        {
            opening = Task.CompletedTask;
        }
        else
        {
            opening ??= Task.Run(Open);
        }
        if (pump is not { IsDestroyed: false })
        {
            var host = rt.CreateObject("AppEvents");
            rt.DontDestroyOnLoad(host);
            pump = host.AddComponent<AppEventsPump>();
            pump.Client = this;
        }
    }

    /// <summary>Runs, on the main thread, the callbacks of an initialisation that has ended.</summary>
    internal void Pump()
    {
        if (opening is not { IsCompleted: true } || waiting.Count == 0) return;
        IsInitialized = true;
        opening = null;
        var callbacks = waiting.ToArray();
        waiting.Clear();
        foreach (var callback in callbacks) callback();
    }

    public void ActivateApp() => LogAppEvent(ActivateAppEvent);

    public void LogAppEvent(string name, float? valueToSum = null, IReadOnlyDictionary<string, object>? parameters = null)
    {
        if (!IsInitialized)
        {
            rt.Log.Warning($"App events: \"{name}\" logged before the client was initialised; dropped");
            return;
        }
        var line = Line(DateTimeOffset.UtcNow, name, valueToSum, parameters);
        try
        {
            lines.Add(line);
        }
        catch (InvalidOperationException)
        {
            // Closed with the runtime: the process is ending.
        }
    }

    internal static string Line(DateTimeOffset time, string name, float? valueToSum, IReadOnlyDictionary<string, object>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteString("time", time);
            json.WriteString("event", name);
            if (valueToSum is { } value) json.WriteNumber("valueToSum", value);
            if (parameters is { Count: > 0 })
            {
                json.WriteStartObject("parameters");
                foreach (var (key, parameter) in parameters)
                {
                    switch (parameter)
                    {
                        case string text: json.WriteString(key, text); break;
                        case int or long or float or double or decimal: json.WriteNumber(key, Convert.ToDouble(parameter, CultureInfo.InvariantCulture)); break;
                        case bool flag: json.WriteBoolean(key, flag); break;
                        default: json.WriteString(key, Convert.ToString(parameter, CultureInfo.InvariantCulture)); break;
                    }
                }
                json.WriteEndObject();
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    private void Open()
    {
        // Only makes the folder; the file is opened by the writer, which says once when it cannot be.
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
        }
    }

    private void Write()
    {
        foreach (var line in lines.GetConsumingEnumerable())
        {
            try
            {
                // Unbuffered, so that a line the disk refused is not kept in a buffer for closing the file to
                // fail on a second time, outside this catch (which ended the game on a full disk).
                file ??= AppendFile.Open(FilePath);
                var bytes = Encoding.UTF8.GetBytes(line + "\n");
                // Only a regular file has a size to keep; a device or a link to one is written as it is.
                if (file.CanSeek && file.Length > 0 && file.Length + bytes.Length > rotateAt) file = Rotate(file);
                file.Write(bytes);
                failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                file?.Dispose();
                file = null;
                Fail(e);
            }
        }
        file?.Dispose();
        file = null;
    }

    /// <summary>Sets the full file aside and opens a new one; where that cannot be done, goes on with the full
    /// one (said once), so that no event is lost for it.</summary>
    private FileStream Rotate(FileStream full)
    {
        full.Dispose();
        try
        {
            File.Move(FilePath, OldFilePath, overwrite: true);
            rotationFailing = false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            if (!rotationFailing) rt.Log.Warning($"App events: {FilePath} cannot be set aside as {OldFilePath} ({e.Message}); it grows on");
            rotationFailing = true;
        }
        return AppendFile.Open(FilePath);
    }

    private void Fail(Exception e)
    {
        if (failing) return;
        failing = true;
        rt.Log.Warning($"App events: {FilePath} cannot be written ({e.Message}); events are dropped until it can");
    }

    /// <summary>Writes every queued line, then closes the file.</summary>
    public void Dispose()
    {
        if (lines.IsAddingCompleted) return;
        lines.CompleteAdding();
        writer.Join(TimeSpan.FromSeconds(5));
    }
}
