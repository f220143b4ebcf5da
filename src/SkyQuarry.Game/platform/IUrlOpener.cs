namespace SkyQuarry.Game.Platform;

/// <summary>Opens store pages, web pages, mail links and the social apps' links through the system.</summary>
public interface IUrlOpener
{
    /// <summary>Opens <paramref name="url"/> when its scheme is one the game uses; false (with a log line)
    /// when it is refused or cannot be opened.</summary>
    bool Open(string url);
}
