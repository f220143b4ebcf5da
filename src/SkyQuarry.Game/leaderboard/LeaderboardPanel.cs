using System.Globalization;
using System.Text;
using SkyQuarry.Engine;
using SkyQuarry.Engine.IO;
using SkyQuarry.Engine.Input;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Daily;
using SkyQuarry.Game.Platform;
using SkyQuarry.Game.Replay;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>
/// The menu's "Leaderboard": today's board or the all-time board, the player's own row marked (and shown below
/// the top rows when it ranks lower), any row watched by tapping it, the player's name chosen once by typing it,
/// and the choice to submit every game rather than only the daily one. Answers come off the main thread and are
/// shown as they land; the panel never waits on the network.
/// </summary>
public class LeaderboardPanel : Behaviour
{
    public const int VisibleRows = 10;

    public static readonly Color OwnRowColor = new(1f, 0.84f, 0.35f);

    /// <summary>The Today or All time button of the board on show: lighter than a button, so the two read as a switch.</summary>
    public static readonly Color ChosenBoardColor = new(0.36f, 0.55f, 0.34f, 0.95f);

    public Text? titleText;

    /// <summary>The backs of the Today and All time buttons, coloured by which board is on show.</summary>
    public Image? todayBack;

    public Image? allTimeBack;

    public Text? statusText;

    public Text? accountText;

    /// <summary>The name being typed and its Join button; shown until the player has a name.</summary>
    public GameObject? nameRow;

    public Text? nameText;

    public Text? everyGameText;

    public GameObject? everyGameButton;

    /// <summary>One per visible row and one for the player's own row below them: the row's button and its four columns.</summary>
    public List<BoardRowView> rows = [];

    private readonly StringBuilder typed = new();
    private KeyCapture? keys;
    private Arrival<ApiAnswer<Board>>? loading;
    private Arrival<ApiAnswer<Registration>>? joining;
    private Arrival<ApiAnswer<byte[]>>? fetching;
    private BoardRow? watching;
    private string? sayOnceLoaded;
    private int verifiedWhenAsked;
    private bool quietLoad;

    /// <summary>Today's board rather than the all-time board.</summary>
    public bool ShowsToday { get; private set; } = true;

    public Board? Shown { get; private set; }

    /// <summary>A board has been asked for and its answer has not landed yet.</summary>
    public bool Loading => loading != null;

    public bool IsOpen => GameObject.ActiveInHierarchy;

    public string Typed => typed.ToString();

    private LeaderboardService Service => LeaderboardService.Of(Runtime);

    public void Open() => GameObject.SetActive(true);

    public void Close() => GameObject.SetActive(false);

    public void ShowToday() => Show(today: true);

    public void ShowAllTime() => Show(today: false);

    /// <summary>Asks for the name typed; the server's answer lands in a later frame.</summary>
    public void Join()
    {
        if (joining != null) return;
        var name = typed.ToString().Trim();
        if (PlayerName.Problem(name) is string problem)
        {
            Say(problem);
            return;
        }
        Say("Joining...");
        joining = Arrival<ApiAnswer<Registration>>.Of(Service.RegisterAsync(name));
    }

    public void ToggleEveryGame()
    {
        Service.SubmitEveryGame = !Service.SubmitEveryGame;
        Refresh();
    }

    /// <summary>Fetches the replay of the row and plays it in a window of its own.</summary>
    public void Watch(int index)
    {
        var row = RowAt(index);
        if (row == null || fetching != null) return;
        watching = row;
        Say($"Fetching {row.Player}'s game...");
        fetching = Arrival<ApiAnswer<byte[]>>.Of(Service.Client.ReplayAsync(row.Submission));
    }

    /// <summary>The board row shown at <paramref name="index"/> (the last is the player's own row below the top).</summary>
    public BoardRow? RowAt(int index)
    {
        if (Shown == null) return null;
        if (index < VisibleRows) return index < Shown.Rows.Count ? Shown.Rows[index] : null;
        return OwnRowBelow();
    }

    protected override void OnEnable()
    {
        keys = Runtime.Input.CaptureKeys();
        // What an earlier run left waiting goes now if the server answers.
        LeaderboardService.ResumeWaiting(Runtime);
        Show(ShowsToday);
    }

    protected override void OnDisable()
    {
        keys?.Dispose();
        keys = null;
    }

    protected override void Update()
    {
        if (keys != null && keys.GetKeyDown(Key.Escape))
        {
            Close();
            return;
        }
        if (Service.Player == null) Type();
        // A game of the player's verified since the board was asked for (one that waited for the name or the
        // server, sent while the panel is open) is not on it yet: the board is asked again, and what the
        // panel says stays.
        if (loading == null && Service.Queue.VerifiedCount != verifiedWhenAsked) Load(quiet: true);
        if (loading != null && loading.TryTake(out var board))
        {
            loading = null;
            Shown = board.Ok ? board.Value : null;
            if (!quietLoad || !board.Ok)
            {
                Say(board.Ok ? sayOnceLoaded ?? (board.Value!.Rows.Count == 0 ? "No verified games on this board yet." : "") : board.Message);
            }
            sayOnceLoaded = null;
            Refresh();
        }
        if (joining != null && joining.TryTake(out var joined))
        {
            joining = null;
            if (!joined.Ok)
            {
                Say(joined.Message);
                return;
            }
            typed.Clear();
            // The board is asked again for the player's own row; the welcome stays once it lands.
            Show(ShowsToday);
            sayOnceLoaded = $"Welcome, {joined.Value!.Name}: your games go on the boards.";
            Say(sayOnceLoaded);
        }
        if (fetching != null && fetching.TryTake(out var replay))
        {
            fetching = null;
            Play(replay);
        }
    }

    private void Show(bool today)
    {
        ShowsToday = today;
        var day = today ? DailyChallenge.Today(Locator.WallClock(Runtime)) : (DateOnly?)null;
        if (titleText != null) titleText.Value = day is DateOnly d ? "Today, " + d.ToString("d MMMM yyyy", CultureInfo.InvariantCulture) : "All time";
        if (todayBack != null) todayBack.Color = today ? ChosenBoardColor : UiKit.ButtonColor;
        if (allTimeBack != null) allTimeBack.Color = today ? UiKit.ButtonColor : ChosenBoardColor;
        Say("Loading...");
        Load(quiet: false);
        Refresh();
    }

    private void Load(bool quiet)
    {
        quietLoad = quiet;
        verifiedWhenAsked = Service.Queue.VerifiedCount;
        var day = ShowsToday ? DailyChallenge.Today(Locator.WallClock(Runtime)) : (DateOnly?)null;
        loading = Arrival<ApiAnswer<Board>>.Of(Service.Client.BoardAsync(day, Service.Player?.Name));
    }

    private void Play(ApiAnswer<byte[]> answer)
    {
        if (!answer.Ok || watching == null)
        {
            Say(answer.Message);
            return;
        }
        try
        {
            // Checked here as well as where it plays: a replay the game would refuse is told now, in the panel.
            ReplayFile.FromBytes(answer.Value!, $"of {watching.Player}'s game");
            var folder = Path.Combine(Runtime.Application.DataPath, LeaderboardService.FolderName, "watched");
            var path = Path.Combine(folder, FileName(watching.Submission) + ReplayFile.Extension);
            ReplacedFile.Write(path, answer.Value!);
            Say(Locator.Replays(Runtime).Show(path, out var problem)
                ? $"Playing {watching.Player}'s game ({watching.Score} points) in its own window."
                : $"The replay cannot be shown: {problem}");
        }
        catch (ReplayRefusedException e)
        {
            // The rules hashes mean nothing to a player, and the panel's status has room for one line.
            Say(e.Refusal == ReplayRefusal.OtherRules
                ? $"{watching.Player}'s game was played on another version of Sky Quarry: this one cannot show it."
                : e.Message);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"The replay could not be saved to watch: {e.Message}");
        }
    }

    /// <summary>The server names submissions; a name with anything but letters, digits, '-' and '_' (a path) is not used for a file.</summary>
    private static string FileName(string submission)
    {
        var safe = submission.Length is > 0 and <= 64 && submission.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
        return "watched-" + (safe ? submission : Guid.NewGuid().ToString("N"));
    }

    /// <summary>Letters, digits, space, '-' and '_' (Shift for capitals and '_'), Backspace, and Enter to join.</summary>
    private void Type()
    {
        if (keys == null || joining != null) return;
        var shift = keys.GetKey(Key.Shift);
        var changed = false;
        for (var k = Key.None; k <= Key.RightBracket; k++)
        {
            if (!keys.GetKeyDown(k)) continue;
            if (k == Key.Enter)
            {
                Join();
                return;
            }
            if (k == Key.Backspace && typed.Length > 0)
            {
                typed.Length--;
                changed = true;
                continue;
            }
            if (CharOf(k, shift) is char c && typed.Length < PlayerName.MaxLength)
            {
                typed.Append(c);
                changed = true;
            }
        }
        if (changed) Refresh();
    }

    private static char? CharOf(Key k, bool shift)
    {
        var name = k.ToString();
        if (name.Length == 1 && char.IsAsciiLetterUpper(name[0])) return shift ? name[0] : char.ToLowerInvariant(name[0]);
        if (name.StartsWith("Digit", StringComparison.Ordinal)) return name[^1];
        return k switch
        {
            Key.Space => ' ',
            Key.Minus => shift ? '_' : '-',
            _ => null,
        };
    }

    private BoardRow? OwnRowBelow()
    {
        var you = Shown?.You;
        if (you == null) return null;
        for (var i = 0; i < Shown!.Rows.Count && i < VisibleRows; i++)
        {
            if (Shown.Rows[i].Submission == you.Submission) return null;
        }
        return you;
    }

    private void Refresh()
    {
        var player = Service.Player;
        if (accountText != null) accountText.Value = player != null ? $"On the boards as {player.Name}" : "Choose your name for the boards:";
        nameRow?.SetActive(player == null);
        if (nameText != null) nameText.Value = typed.Length == 0 ? "type it here" : typed + "_";
        if (everyGameText != null) everyGameText.Value = Service.SubmitEveryGame ? "Every game: on" : "Every game: off";
        everyGameButton?.SetActive(player != null);
        for (var i = 0; i < rows.Count; i++)
        {
            var row = RowAt(i);
            rows[i].Show(row, mine: row != null && player != null && string.Equals(row.Player, player.Name, StringComparison.OrdinalIgnoreCase));
        }
    }

    private void Say(string text)
    {
        if (statusText != null) statusText.Value = text;
    }
}
