namespace SkyQuarry.Game.Platform;

/// <summary>One message: who sent it (may be empty) and its data pairs, in the order they were sent.</summary>
public sealed class RemoteMessage(string from, IReadOnlyDictionary<string, string> data)
{
    public string From { get; } = from;

    public IReadOnlyDictionary<string, string> Data { get; } = data;
}
