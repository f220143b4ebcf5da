/*
 * Builds the leaderboard panel's widgets once and hands the ones that change to a LeaderboardPanel
 * component, which owns the behaviour. Panel creates the modal and its component first, so that
 * each later widget can be stored in the component's fields or have its button bound to one of its
 * methods. Column and Cell lay out the headings and row values, whose x offsets must agree across
 * two different parents. Texts that start empty and rows that start inactive hold no board data
 * here; the menu scene binds its Leaderboard button to the returned panel's Open.
 */
using System.Numerics;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;
using SkyQuarry.Game.Leaderboard;
using SkyQuarry.Game.Widgets;

namespace SkyQuarry.Game.Scenes;

/// <summary>
/// The leaderboard panel in 1280x720 canvas units, over everything on its canvas: the board's title and the two
/// boards' tabs at the top, the player's name (or the field to type it) and the every-game choice under them,
/// what the panel has to say, the top rows and the player's own row, and Back at the bottom. Hidden until its
/// button is pressed.
/// </summary>
internal static class LeaderboardScene
{
    private static readonly Vector2 TopLeft = new(0, 0);
    private static readonly Vector2 TopCenter = new(0.5f, 0);

    /// <summary>
    /// Rows start every 31 units and are 29 high, which leaves a gap of 2: row 0 covers 258 to 287
    /// and row 1 starts at 289.
    /// </summary>
    private const float Width = 900, RowTop = 258, RowStep = 31, RowHeight = 29;

    /// <summary>
    /// The panel comes back inactive, so the caller must open it. The optional click action is
    /// passed along with each button's own handler.
    /// </summary>
    public static LeaderboardPanel Panel(GameObject canvas, Action? click = null)
    {
        var (panelObject, box) = UiKit.Modal(canvas, "LeaderboardPanel", new Vector2(Width, 668), UiKit.Rounded, UiKit.SolidPanelColor);
        var panel = panelObject.AddComponent<LeaderboardPanel>();
        var title = UiKit.Label(box, "LeaderboardTitle", "Leaderboard", 44, TopCenter, new Vector2(0, 14), new Vector2(700, 56));
        title.Bold = true;
        panel.titleText = title;
        var today = UiKit.TextButton(box, "LeaderboardTodayButton", "Today", TopCenter, new Vector2(-110, 76), new Vector2(200, 48), 26);
        var allTime = UiKit.TextButton(box, "LeaderboardAllTimeButton", "All time", TopCenter, new Vector2(110, 76), new Vector2(200, 48), 26);
        panel.todayBack = today.GameObject.GetComponent<Image>();
        panel.allTimeBack = allTime.GameObject.GetComponent<Image>();
        // Today starts out tinted as the chosen board, before either tab has been pressed.
        panel.todayBack!.Color = LeaderboardPanel.ChosenBoardColor;
        UiKit.OnClick(today, panel.ShowToday, click);
        UiKit.OnClick(allTime, panel.ShowAllTime, click);

        var account = UiKit.Label(box, "LeaderboardAccount", "", 22, TopLeft, new Vector2(40, 136), new Vector2(380, 44));
        account.Alignment = TextAnchor.MiddleLeft;
        panel.accountText = account;
        // This row spans x 420 to 860 and the every-game button below spans 600 to 860 at the same
        // height, so the two overlap if both are active. The panel keeps a reference to each.
        var nameRow = UiKit.Node(box, "LeaderboardNameRow", TopLeft, new Vector2(420, 136), new Vector2(440, 44));
        var field = UiKit.Node(nameRow, "LeaderboardNameField", TopLeft, Vector2.Zero, new Vector2(280, 44));
        var fieldBack = field.AddComponent<Image>();
        fieldBack.Sprite = UiKit.Rounded;
        fieldBack.Color = new Color(0.9f, 0.93f, 0.88f, 0.16f);
        var name = UiKit.Label(field, "LeaderboardNameText", "", 24, TopLeft, Vector2.Zero, new Vector2(280, 44));
        panel.nameText = name;
        var join = UiKit.TextButton(nameRow, "LeaderboardJoinButton", "Join", TopLeft, new Vector2(296, 0), new Vector2(144, 44), 26);
        UiKit.OnClick(join, panel.Join, click);
        panel.nameRow = nameRow;
        var everyGame = UiKit.TextButton(box, "LeaderboardEveryGameButton", "", TopLeft, new Vector2(600, 136), new Vector2(260, 44), 22);
        panel.everyGameText = UiKit.Caption(everyGame);
        panel.everyGameButton = everyGame.GameObject;
        UiKit.OnClick(everyGame, panel.ToggleEveryGame, click);

        var status = UiKit.Label(box, "LeaderboardStatus", "", 21, TopCenter, new Vector2(0, 188), new Vector2(840, 30));
        status.Color = new Color(1f, 0.84f, 0.35f);
        panel.statusText = status;
        Column(box, "LeaderboardHeadRank", "Rank", 60, 226);
        Column(box, "LeaderboardHeadPlayer", "Player", 170, 226);
        Column(box, "LeaderboardHeadScore", "Score", 560, 226);
        // The birds the game sent over, not the ones hit: the score counts those.
        Column(box, "LeaderboardHeadBirds", "Birds seen", 680, 226);

        // The bound is inclusive, making VisibleRows + 1 rows. If VisibleRows were 10, the last
        // would start at 258 + 310 + 6 = 574 and end at 603, just above the hint at 604; more or
        // taller rows need the lower widgets moved.
        for (var i = 0; i <= LeaderboardPanel.VisibleRows; i++)
        {
            // The last row is the player's own when it ranks below the top, set a little apart.
            var y = RowTop + (i * RowStep) + (i == LeaderboardPanel.VisibleRows ? 6 : 0);
            var row = UiKit.TextButton(box, "LeaderboardRow" + i, "", TopCenter, new Vector2(0, y), new Vector2(Width - 60, RowHeight), 18);
            // A for loop's variable is shared by its lambdas, so without this copy every row would
            // pass Watch the value left after the loop ends.
            var index = i;
            UiKit.OnClick(row, () => panel.Watch(index), click);
            // Rows are added in index order, so a row's position in this list equals the index its
            // click passes to Watch.
            panel.rows.Add(new BoardRowView
            {
                Root = row.GameObject,
                Background = row.GetComponent<Image>()!,
                Rank = Cell(row.GameObject, "Rank", 30),
                Player = Cell(row.GameObject, "Player", 140),
                Score = Cell(row.GameObject, "Score", 530),
                Birds = Cell(row.GameObject, "Birds", 650),
            });
            row.GameObject.SetActive(false);
        }
        var hint = UiKit.Label(box, "LeaderboardHint", "Click a row to watch that game.", 18, TopCenter, new Vector2(0, 604), new Vector2(500, 24));
        hint.Color = UiKit.MutedTextColor;
        var back = UiKit.TextButton(box, "LeaderboardBackButton", "Back", TopCenter, new Vector2(0, 626), new Vector2(200, 38), 24);
        UiKit.OnClick(back, panel.Close, click);
        panelObject.SetActive(false);
        return panel;
    }

    /// <summary>
    /// Here x counts from the box's left edge. A centred row is 60 narrower than the box and so
    /// starts at 30, which makes each cell's x its heading's minus 30: Player is 170 here and 140
    /// in the row.
    /// </summary>
    private static void Column(GameObject box, string name, string caption, float x, float y)
    {
        var head = UiKit.Label(box, name, caption, 18, TopLeft, new Vector2(x, y), new Vector2(160, 26));
        head.Alignment = TextAnchor.MiddleLeft;
        head.Color = UiKit.MutedTextColor;
    }

    private static Text Cell(GameObject row, string name, float x)
    {
        // The row's name is prefixed to keep names distinct, as in LeaderboardRow0Rank. Cells are
        // wider than their columns, so left alignment is what holds each value under its heading.
        var cell = UiKit.Label(row, row.Name + name, "", 19, TopLeft, new Vector2(x, 0), new Vector2(360, RowHeight));
        cell.Alignment = TextAnchor.MiddleLeft;
        return cell;
    }
}
