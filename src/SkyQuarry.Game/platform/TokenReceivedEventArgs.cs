namespace SkyQuarry.Game.Platform;

/// <summary>The registration token of this installation; a secret of the installation, never logged.</summary>
public sealed class TokenReceivedEventArgs(string token) : EventArgs
{
    public string Token { get; } = token;
}
