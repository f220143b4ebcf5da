using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Tests.Replay;

public class ReplayTests
{
    [Fact]
    public void A_game_with_a_miss_plays_back_to_its_digest()
    {
        ReplayFile replay;
        using (var player = new InputPlayer())
        {
            player.ToPlay().FireAtNothing().Home();
            replay = ReplayFile.Read(Assert.Single(player.Saved()));
        }
        using var playback = new ReplayPlayback(replay);
        var digest = playback.PlayToEnd();
        Assert.Equal(replay.RecordedDigest, digest);
    }
}
