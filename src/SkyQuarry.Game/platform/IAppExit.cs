namespace SkyQuarry.Game.Platform;

/// <summary>The plug-in that ends the application from a quit button.</summary>
public interface IAppExit
{
    /// <summary>Ends the application cleanly: settings written, window closed, a successful exit.</summary>
    void AN_Exit();
}
