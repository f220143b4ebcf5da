namespace SkyQuarry.ScoreServer.Api;

/// <param name="Error">A code for the client to act on.</param>
/// <param name="Message">A sentence for the player.</param>
internal sealed record ApiError(string Error, string Message);
