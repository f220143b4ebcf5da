using SkyQuarry.Engine.Replay;

namespace SkyQuarry.Game.Replay;

/// <summary>
/// What a replay file of a game being recorded holds besides its frames: the build, the runtime's starting state
/// and the game's environment (and the daily challenge's day, when it is one), all fixed once the game's first frame has been recorded. With a copy of the frames
/// so far it makes a replay file on any thread, so that a follower of the game is fed without the game's frame
/// paying for the compression.
/// </summary>
public sealed class ReplayOpening
{
    private readonly string version;
    private readonly RuntimeStartState start;
    private readonly ReplayEnvironment environment;
    private readonly DateOnly? daily;

    internal ReplayOpening(string version, RuntimeStartState start, ReplayEnvironment environment, DateOnly? daily)
    {
        this.version = version;
        this.start = start;
        this.environment = environment;
        this.daily = daily;
    }

    /// <summary>A replay file of the game's first <paramref name="frameCount"/> frames, whose records are
    /// <paramref name="frames"/>. It carries no digest: the game has not ended.</summary>
    public byte[] Compose(ReadOnlySpan<byte> frames, int frameCount) => ReplayFile.Compose(version, start, environment, daily, frames, frameCount, "");
}
