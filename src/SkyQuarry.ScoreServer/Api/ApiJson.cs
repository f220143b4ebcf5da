using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyQuarry.ScoreServer.Api;

/// <summary>The JSON of the API, made at build time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(NewPlayerRequest))]
[JsonSerializable(typeof(PlayerCreated))]
[JsonSerializable(typeof(SubmissionAccepted))]
[JsonSerializable(typeof(TicketView))]
[JsonSerializable(typeof(BoardView))]
[JsonSerializable(typeof(Health))]
internal sealed partial class ApiJson : JsonSerializerContext;
