using SkyQuarry.Engine;
using SkyQuarry.Engine.Audio;

namespace SkyQuarry.Game.Replay;

/// <summary>How a replay's runtime is made.</summary>
public sealed class ReplayPlaybackOptions
{
    /// <summary>Silent when null.</summary>
    public IAudioBackend? Audio { get; init; }

    /// <summary>A temporary folder of its own when null, removed with the playback; a replay never touches the
    /// player's settings.</summary>
    public string? DataPath { get; init; }

    public bool LogToConsole { get; init; }

    /// <summary>Services to set on the runtime before anything is built (the window's toasts, ...).</summary>
    public Action<Runtime>? Services { get; init; }
}
