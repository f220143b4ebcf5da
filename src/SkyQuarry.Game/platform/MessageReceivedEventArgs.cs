/*
 * Hands one pushed RemoteMessage to IMessaging.MessageReceived handlers, its reference fixed at
 * construction.
 */
namespace SkyQuarry.Game.Platform;

public sealed class MessageReceivedEventArgs(RemoteMessage message) : EventArgs
{
    public RemoteMessage Message { get; } = message;
}
