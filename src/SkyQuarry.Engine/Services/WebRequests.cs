namespace SkyQuarry.Engine.Services;

/// <summary>Downloads over one shared HTTP client.</summary>
public sealed class WebRequests(Log log, Network network) : IDisposable
{
    internal Log Log { get; } = log;

    internal Network Network { get; } = network;

    public void Dispose() { }
}
