using SkyQuarry.Engine;
using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Clips;

/// <summary>A replay's playback as the kill-cam steps through it; disposing it disposes the playback.</summary>
public sealed class ReplayFrames(ReplayPlayback playback) : IFramePlayback, IDisposable
{
    public Runtime Runtime => playback.Runtime;

    public int Frame => playback.Frame;

    public int FrameCount => playback.FrameCount;

    public bool Finished => playback.Finished;

    public void Step(Action<Runtime>? render) => playback.Step(render);

    public void Dispose() => playback.Dispose();
}
