/*
 * Body of POST /v1/players; Name may be null and is checked there.
 */
namespace SkyQuarry.ScoreServer.Api;

internal sealed record NewPlayerRequest(string? Name);
