using SkyQuarry.Engine;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// The desktop's toasts: each message shows near the bottom of the game's window for a long toast's time,
/// one after another when several come, drawn by a <see cref="ToastOverlay"/> that survives screen loads.
/// Each call carries its own text, from any thread; every text is recorded for tests to read back.
/// </summary>
public sealed class WindowToasts : IToasts
{
    /// <summary>Real seconds a long toast stays up.</summary>
    public const double LongSeconds = 3.5;

    private const int RecordLimit = 1000;

    private readonly Queue<(string Text, string? Kind)> waiting = new();
    private readonly List<string> texts = [];

    public WindowToasts(Runtime rt) => Overlay = ToastOverlay.Create(rt, this);

    internal ToastOverlay Overlay { get; }

    /// <summary>Every text asked for, oldest first (the last thousand).</summary>
    public IReadOnlyList<string> Texts
    {
        get
        {
            lock (texts) return [.. texts];
        }
    }

    /// <summary>The toast on screen, if any.</summary>
    public string? Showing => Overlay.Showing;

    public void ShowLong(string text) => Show(text, null);

    /// <summary>Shows <paramref name="text"/> in place of any toast of the same <paramref name="kind"/> still
    /// waiting or on show, so that a quick run of them (F12 pressed again and again) is one toast, the latest.</summary>
    public void ShowLatest(string text, string kind) => Show(text, kind);

    private void Show(string text, string? kind)
    {
        text ??= "";
        lock (texts)
        {
            if (texts.Count >= RecordLimit) texts.RemoveAt(0);
            texts.Add(text);
            if (kind != null && Waits(kind))
            {
                var others = waiting.Where(w => w.Kind != kind).ToArray();
                waiting.Clear();
                foreach (var w in others) waiting.Enqueue(w);
            }
            // A flood of messages must not keep the screen busy for hours: the oldest waiting ones go.
            if (waiting.Count >= 16) waiting.Dequeue();
            waiting.Enqueue((text, kind));
        }
    }

    internal (string Text, string? Kind)? Next()
    {
        lock (texts) return waiting.TryDequeue(out var next) ? next : null;
    }

    /// <summary>A newer toast of <paramref name="kind"/> waits, so the one of that kind on show may go.</summary>
    internal bool Superseded(string? kind)
    {
        if (kind == null) return false;
        lock (texts) return Waits(kind);
    }

    // A plain loop: the overlay asks every frame a toast of a kind shows, and a predicate would allocate there.
    private bool Waits(string kind)
    {
        foreach (var w in waiting)
        {
            if (w.Kind == kind) return true;
        }
        return false;
    }
}
