namespace SkyQuarry.Game.Platform;

/// <summary>Small services of the phone system the game reaches besides advertising.</summary>
public interface IToasts
{
    /// <summary>Shows a short message for a long toast's time; each call carries its own text.</summary>
    void ShowLong(string text);
}
