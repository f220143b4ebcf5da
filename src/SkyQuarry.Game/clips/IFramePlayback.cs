using SkyQuarry.Engine;

namespace SkyQuarry.Game.Clips;

/// <summary>A recorded game played again one frame at a time, for the kill-cam to watch and to draw.</summary>
public interface IFramePlayback
{
    Runtime Runtime { get; }

    /// <summary>Frames played so far; the frame just played has the index one less.</summary>
    int Frame { get; }

    /// <summary>Frames the recording holds.</summary>
    int FrameCount { get; }

    /// <summary>Every recorded frame has been played.</summary>
    bool Finished { get; }

    /// <summary>Plays the next recorded frame; <paramref name="render"/> draws it (null draws nothing).</summary>
    void Step(Action<Runtime>? render);
}
