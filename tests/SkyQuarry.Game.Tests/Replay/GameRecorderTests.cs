using SkyQuarry.Game.Replay;

namespace SkyQuarry.Game.Tests.Replay;

public class GameRecorderTests
{
    [Fact]
    public async Task A_replay_that_cannot_be_written_is_kept_and_written_once_the_folder_can_be()
    {
        using var player = new InputPlayer(replayFolder: h => Path.Combine(h.DataPath, "blocked", "replays"));
        var h = player.H;
        // A file where the folder's parent should be: the folder cannot be made.
        Directory.CreateDirectory(h.DataPath);
        var blocker = Path.Combine(h.DataPath, "blocked");
        await File.WriteAllTextAsync(blocker, "in the way");

        player.ToPlay().FireAtNothing().Home();
        var notice = "";
        await h.Settle(() => player.Recorder.TakeNotice(out notice), "the recorder's notice");
        Assert.Contains("Replay not saved (1 waiting)", notice);
        Assert.Equal(0, player.Recorder.Saved);

        File.Delete(blocker);
        player.ToPlay().Home();
        await h.Settle(() => player.Recorder.Saved == 2, "both games written");
        // The zero-padded numbers make ordinal order the order of play, so the first file is the
        // game that had to wait.
        var files = Directory.GetFiles(player.Recorder.Folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(["game-000001.sqreplay", "game-000002.sqreplay"], files.Select(Path.GetFileName));
        Assert.Contains("frames=", ReplayFile.Read(files[0]).RecordedDigest);
    }

    [Fact]
    public void A_game_longer_than_a_replay_holds_is_not_written_and_the_player_is_told()
    {
        using var player = new InputPlayer();
        var h = player.H;
        player.ToPlay();
        // Left for nine hours: a frame that long counts a third of a second of play, but the clock is past what a
        // replay may hold, so its file would be refused.
        h.Step(9 * 3600).Frames(5);
        Assert.False(player.Recorder.Recording);
        player.Home();
        Assert.True(player.Recorder.TakeNotice(out var notice));
        Assert.Equal("Replay not saved: the game ran longer than a replay holds (8 hours).", notice);

        // The next game is recorded as usual.
        h.Tap("PlayButton");
        h.Seconds(1);
        player.Home();
        Assert.Single(player.Saved());
    }

    [Fact]
    public void Only_the_last_games_are_kept()
    {
        using var player = new InputPlayer();
        var h = player.H;
        // InputPlayer attaches a recorder without a limit of two, so it is replaced. The player
        // disposes it again at the end.
        player.Recorder.Dispose();
        var recorder = GameRecorder.Attach(h.Runtime, keep: 2);
        player.ToPlay().Home();
        for (var i = 0; i < 2; i++)
        {
            h.Tap("PlayButton");
            h.Seconds(1);
            player.Home();
        }
        recorder.Dispose();
        Assert.Equal(["game-000002.sqreplay", "game-000003.sqreplay"], Directory.GetFiles(recorder.Folder).Order(StringComparer.Ordinal).Select(Path.GetFileName));
    }
}
