using System.Globalization;
using SkyQuarry.Engine;
using SkyQuarry.Engine.Ui;

namespace SkyQuarry.Game.Rifle;

/// <summary>The score keeper of kills made through damage: far shots are worth more.</summary>
public class ScoreManager : Behaviour
{
    public int Score;

    /// <summary>Points of the last kill.</summary>
    public int LastScore;

    public float LastDistance;

    public float BestDistance;

    /// <summary>The last kill's figures are to be shown.</summary>
    public bool ShowScore;

    /// <summary>Game time of the last kill.</summary>
    public float ScoreTime;

    /// <summary>Where the last kill's points and distance are shown, if anywhere.</summary>
    public Text? scoreText;

    /// <summary>How long they are shown, in seconds of game time.</summary>
    public float ShowTime = 2.5f;

    protected override void Start() => scoreText?.GameObject.SetActive(false);

    protected override void Update()
    {
        if (!ShowScore || Time.Time - ScoreTime < ShowTime) return;
        ShowScore = false;
        scoreText?.GameObject.SetActive(false);
    }

    public void AddScore(int score, float distance)
    {
        var mult = distance > 1500 ? 10 : distance > 1000 ? 5 : distance > 500 ? 2 : 1;
        var points = ((int)(distance * 0.1f) + 1) * score * mult;
        Score += points;
        LastScore = points;
        LastDistance = distance;
        if (distance > BestDistance) BestDistance = distance;
        ShowScore = true;
        ScoreTime = Time.Time;
        if (scoreText == null) return;
        scoreText.Value = string.Create(CultureInfo.InvariantCulture, $"+{points}  ({distance:0} m)");
        scoreText.GameObject.SetActive(true);
    }
}
