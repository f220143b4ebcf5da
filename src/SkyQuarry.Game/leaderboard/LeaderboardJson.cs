using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyQuarry.Game.Leaderboard;

/// <summary>The score server's bodies and the files of waiting submissions, generated at build time.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web, WriteIndented = false)]
[JsonSerializable(typeof(Registration))]
[JsonSerializable(typeof(Receipt))]
[JsonSerializable(typeof(TicketStatus))]
[JsonSerializable(typeof(Board))]
[JsonSerializable(typeof(ApiError))]
[JsonSerializable(typeof(PlayerIdentity))]
[JsonSerializable(typeof(Submission))]
internal sealed partial class LeaderboardJson : JsonSerializerContext;
