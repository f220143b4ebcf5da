/*
 * Plays games through InputPlayer and checks what the player is told: the status line at game
 * over, the queue of games waiting to be sent, and the leaderboard panel. Player() points a new
 * game at the fake server and fixes its clock; a test then taps and types, and uses Settle to wait
 * for answers that arrive off the main thread. The server judges nothing by itself, so a test must
 * call VerifyAll once a game has arrived, or add finished rows with AddRow. xUnit makes a new
 * instance for each test, so no rows carry over.
 */
using SkyQuarry.Engine.Input;
using SkyQuarry.Game.Leaderboard;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Tests.Replay;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Tests.Leaderboard;

/// <summary>The game against a score server on a real loopback port, played through its buttons and keys.</summary>
public sealed class LeaderboardGameTests : IDisposable
{
    /// <summary>
    /// The game takes its day from this moment. The daily boards, rows and replay day written out
    /// in the tests must name the same day, so change them together.
    /// </summary>
    private static readonly DateTimeOffset Evening = new(2027, 1, 4, 21, 0, 0, TimeSpan.Zero);

    private readonly FakeScoreServer server = new();

    [Fact]
    public async Task A_daily_game_over_shows_Verifying_then_the_verified_score_and_rank_and_its_replay_plays_back_to_its_digest()
    {
        // Declared outside the block so that the first game is disposed before the playback starts
        // from its bytes.
        byte[] sent;
        using (var player = Player())
        {
            // Registered before the game is played, so its submission has a name and a secret to
            // go with.
            await Register(player, "Ann_1");
            player.ToMenu().Tap("DailyButton").ToGameOver();
            var status = player.H.Find("SubmissionStatusText").GetComponent<SkyQuarry.Engine.Ui.Text>()!;
            Assert.Equal("Verifying...", status.Value);

            // The submission must be on the server before VerifyAll, which touches only entries
            // already queued; called sooner it would change nothing.
            await player.H.Settle(() => status.Value == "Verifying..." && server.Submissions == 1, "the game to reach the server");
            server.VerifyAll(score: InputPlayer.UI.score, birds: 2);
            await player.H.Settle(() => status.Value.StartsWith("Verified", StringComparison.Ordinal), "the verdict");
            // No shot was fired, so the score is 0, and as the only row it is first on both
            // boards.
            Assert.Equal("Verified: 0 points, #1 today, #1 of all time.", status.Value);
            sent = await Fetch(player, "daily/2027-01-04");
        }

        // The replay sent is the day's game, and a playback of it ends where the game ended.
        var file = ReplayFile.FromBytes(sent);
        Assert.Equal(new DateOnly(2027, 1, 4), file.Daily);
        Assert.True(file.HasTheDaysSeed);
        using var playback = new ReplayPlayback(file);
        playback.PlayToEnd();
        // Checks the whole chain: the bytes the server hands out, played to the end, reach the
        // digest recorded in the game.
        Assert.True(playback.Matches, $"{playback.Digest} != {file.RecordedDigest}");
    }

    [Fact]
    public void An_ordinary_game_is_not_submitted_until_the_player_opts_in()
    {
        using var player = Player();
        player.ToPlay().ToGameOver();
        Assert.Equal("", player.H.Find("SubmissionStatusText").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value);
        // Beyond the empty status line, the leaderboard service was not even set up for this game.
        Assert.False(player.H.Runtime.Services.Has<LeaderboardService>());
    }

    [Fact]
    public void A_daily_game_that_was_not_recorded_says_it_is_not_submitted()
    {
        // The server is up and the clock is set as usual, so the missing recording is the only
        // reason the game is held back.
        using var player = Player(record: false);
        player.ToMenu().Tap("DailyButton").ToGameOver();
        Assert.Equal("Not submitted: this game was not recorded.", player.H.Find("SubmissionStatusText").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value);
    }

    [Fact]
    public async Task A_game_over_while_the_server_is_down_waits_in_the_data_folder()
    {
        using var player = Player();
        // Done while the server still answers, because Down turns registrations away as well.
        await Register(player, "Ann_1");
        server.Down = true;
        player.ToMenu().Tap("DailyButton").ToGameOver();
        var status = player.H.Find("SubmissionStatusText").GetComponent<SkyQuarry.Engine.Ui.Text>()!;
        await player.H.Settle(() => status.Value.StartsWith("Waiting for the score server", StringComparison.Ordinal), "the server to be found down");
        // The unsent game is kept in the queue, which is what lets it go once the server is back.
        Assert.Single(LeaderboardService.Of(player.H.Runtime).Queue.Pending());

        server.Down = false;
        // Prompts the service to try now, so the test need not sit out a retry delay.
        LeaderboardService.Of(player.H.Runtime).Wake();
        await player.H.Settle(() => status.Value == "Verifying...", "the game to go");
        // The refused attempts left nothing on the server, so the game is there exactly once.
        Assert.Equal(1, server.Submissions);
    }

    /// <summary>A game that waited is sent while the panel is open: once it is verified the board shows it.</summary>
    [Fact]
    public async Task The_open_panel_shows_a_waiting_game_once_it_is_verified()
    {
        using var player = Player();
        await Register(player, "Ann_1");
        player.ToMenu().Tap("DailyButton").ToGameOver();
        player.ToMenu();
        player.H.Tap("LeaderboardButton").Frames(1);
        var panel = player.H.Get<LeaderboardPanel>();
        // Waits for both: an empty board must have loaded for the next check, and the game must
        // have arrived for VerifyAll to find it.
        await player.H.Settle(() => panel.Shown != null && server.Submissions == 1, "today's board and the game sent");
        // The game is on the server but still queued, and queued entries are not listed.
        Assert.Empty(panel.Shown!.Rows);

        // The score is the test's own, unlike the game's, so the 7 shown below can only have come
        // from the server.
        server.VerifyAll(score: 7);
        LeaderboardService.Of(player.H.Runtime).Wake();
        await player.H.Settle(() => panel.Shown?.Rows.Count == 1, "the board asked again");
        Assert.Equal(("Ann_1  (you)", "7"), (player.H.Find("LeaderboardRow0Player").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value,
            player.H.Find("LeaderboardRow0Score").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value));
    }

    /// <summary>The name typed on the panel, the boards with the player's row marked, and a row watched.</summary>
    [Fact]
    public async Task The_leaderboard_panel_takes_a_typed_name_marks_the_players_row_and_plays_a_row_it_is_given()
    {
        using var player = Player();
        var other = Recorded();
        // Dated to the fixed clock's day, so the row is on the board the panel opens with.
        server.AddRow("Bea-2", 31, new DateOnly(2027, 1, 4), other);
        player.ToMenu();
        player.H.Tap("LeaderboardButton").Frames(1);
        var panel = player.H.Get<LeaderboardPanel>();
        await player.H.Settle(() => panel.Shown != null, "today's board");
        Assert.Equal("Bea-2", player.H.Find("LeaderboardRow0Player").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value);

        // "Ann_1": Shift for the capital and the underscore.
        foreach (var (key, shift) in new[] { (Key.A, true), (Key.N, false), (Key.N, false), (Key.Minus, true), (Key.Digit1, false) })
        {
            // Shift is set before each key to the state that key needs, and each key gets a frame
            // of its own, so the two Ns in a row are taken as two presses.
            player.H.Runtime.Input.FeedKey(Key.Shift, shift);
            player.H.KeyDown(key).Frames(1);
        }
        // Released before Enter, so nothing typed afterwards is affected by it.
        player.H.Runtime.Input.FeedKey(Key.Shift, false);
        Assert.Equal("Ann_1", panel.Typed);
        player.H.KeyDown(Key.Enter).Frames(1);
        // The name is kept off the main thread a moment before the panel takes in the answer and asks for the board again.
        var account = player.H.Find("LeaderboardAccount").GetComponent<SkyQuarry.Engine.Ui.Text>()!;
        await player.H.Settle(() => account.Value == "On the boards as Ann_1" && !panel.Loading, "the name and the board asked again");
        // Sorted before comparing, because the server lists names in dictionary order, which is
        // not guaranteed. Bea-2 is there from AddRow.
        Assert.Equal(["Ann_1", "Bea-2"], server.Names().Order(StringComparer.Ordinal));
        Assert.Equal("Welcome, Ann_1: your games go on the boards.", player.H.Find("LeaderboardStatus").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value);

        // Without a day the row is on the all-time board only. Its 12 points stand below Bea-2's
        // 31, so the player's own row is Row1 and the other is Row0.
        server.AddRow("Ann_1", 12, null, other);
        player.H.Tap("LeaderboardAllTimeButton").Frames(1);
        await player.H.Settle(() => panel.Shown?.Kind == "alltime", "the all-time board");
        // The two buttons read as a switch: the board on show is the lighter one.
        Assert.Equal(LeaderboardPanel.ChosenBoardColor, player.H.Find("LeaderboardAllTimeButton").GetComponent<SkyQuarry.Engine.Ui.Image>()!.Color);
        Assert.Equal(UiKit.ButtonColor, player.H.Find("LeaderboardTodayButton").GetComponent<SkyQuarry.Engine.Ui.Image>()!.Color);
        Assert.Equal("Ann_1  (you)", player.H.Find("LeaderboardRow1Player").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value);
        Assert.Equal(BoardRowView.OwnRowBackground, player.H.Find("LeaderboardRow1").GetComponent<SkyQuarry.Engine.Ui.Image>()!.Color);
        Assert.Equal(BoardRowView.RowColor, player.H.Find("LeaderboardRow0").GetComponent<SkyQuarry.Engine.Ui.Image>()!.Color);
        foreach (var cell in new[] { "Rank", "Player", "Score", "Birds" })
        {
            // Cell names are built from the row's name and the column, as in LeaderboardRow1Rank,
            // so renaming either part in the panel breaks this lookup.
            Assert.Equal(LeaderboardPanel.OwnRowColor, player.H.Find("LeaderboardRow1" + cell).GetComponent<SkyQuarry.Engine.Ui.Text>()!.Color);
            Assert.Equal(SkyQuarry.Engine.Color.White, player.H.Find("LeaderboardRow0" + cell).GetComponent<SkyQuarry.Engine.Ui.Text>()!.Color);
        }

        player.H.Tap("LeaderboardRow0").Frames(1);
        var viewer = (RecordedReplayViewer)Locator.Replays(player.H.Runtime);
        await player.H.Settle(() => viewer.Shown.Count == 1, "the replay");
        // The viewer received a file, and its content must be byte for byte what the server holds
        // for the row.
        Assert.Equal(other, File.ReadAllBytes(viewer.Shown[0]));
        Assert.StartsWith("Playing Bea-2's game (31 points)", player.H.Find("LeaderboardStatus").GetComponent<SkyQuarry.Engine.Ui.Text>()!.Value, StringComparison.Ordinal);
    }

    /// <summary>A row recorded by another build of the game is told in a line a player can read.</summary>
    [Fact]
    public async Task A_row_of_another_build_is_not_played_and_the_panel_says_why()
    {
        using var player = Player();
        var game = Recorded();
        // The server parses the good replay but hands out the altered one, so the row is listed as
        // usual and the mismatch appears only when the game opens the download.
        server.AddRow("Bea-2", 31, null, game, served: ReplayFileTests.OtherRules(game));
        player.ToMenu();
        player.H.Tap("LeaderboardButton").Frames(1);
        var panel = player.H.Get<LeaderboardPanel>();
        player.H.Tap("LeaderboardAllTimeButton").Frames(1);
        // The panel first asks for today's board, so the test waits until the all-time one is
        // shown and nothing is still loading before it taps a row.
        await player.H.Settle(() => panel.Shown?.Kind == "alltime" && !panel.Loading, "the all-time board");

        player.H.Tap("LeaderboardRow0").Frames(1);
        var status = player.H.Find("LeaderboardStatus").GetComponent<SkyQuarry.Engine.Ui.Text>()!;
        // Any line other than the fetching notice ends the wait, and the exact wording is checked
        // after it.
        await player.H.Settle(() => !status.Value.StartsWith("Fetching", StringComparison.Ordinal), "the replay");
        Assert.Equal("Bea-2's game was played on another version of Sky Quarry: this one cannot show it.", status.Value);
        Assert.Empty(((RecordedReplayViewer)Locator.Replays(player.H.Runtime)).Shown);
    }

    /// <summary>
    /// Runs after each test and closes the server's listener.
    /// </summary>
    public void Dispose() => server.Dispose();

    /// <summary>
    /// The server's address and the clock are set before the test opens a screen or asks for the
    /// service, so both are in place when first used. With record false the game keeps no replay.
    /// </summary>
    private InputPlayer Player(bool record = true)
    {
        var player = new InputPlayer(record: record);
        Locator.Settings(player.H.Runtime).Leaderboard.BaseUrl = server.BaseUrl;
        player.H.Runtime.Services.Set<TimeProvider>(new FixedClock(Evening));
        return player;
    }

    /// <summary>
    /// Goes straight to the service instead of typing into the panel; a refused name fails the test
    /// here.
    /// </summary>
    private static async Task Register(InputPlayer player, string name) =>
        Assert.True((await LeaderboardService.Of(player.H.Runtime).RegisterAsync(name)).Ok);

    private static async Task<byte[]> Fetch(InputPlayer player, string board)
    {
        var service = LeaderboardService.Of(player.H.Runtime);
        // A null day asks for the all-time board; otherwise the date is what follows "daily/". The
        // second null names no player.
        var answer = await service.Client.BoardAsync(board == "alltime" ? null : DateOnly.Parse(board["daily/".Length..], System.Globalization.CultureInfo.InvariantCulture), null);
        Assert.True(answer.Ok, answer.Message);
        // Assert.Single fails unless the board has exactly one row, and returns it, so the replay
        // fetched is certainly the one meant.
        var replay = await service.Client.ReplayAsync(Assert.Single(answer.Value!.Rows).Submission);
        Assert.True(replay.Ok, replay.Message);
        return replay.Value!;
    }

    /// <summary>
    /// Makes real replay bytes for server rows by playing a short ordinary game and going home.
    /// Exactly one replay must have been saved, and it is read before the player is disposed.
    /// </summary>
    private static byte[] Recorded()
    {
        using var player = new InputPlayer();
        player.ToPlay().FireAtNothing().Home();
        return File.ReadAllBytes(Assert.Single(player.Saved()));
    }
}
