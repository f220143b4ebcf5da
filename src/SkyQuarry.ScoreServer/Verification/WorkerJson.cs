using System.Text.Json;
using System.Text.Json.Serialization;

namespace SkyQuarry.ScoreServer.Verification;

/// <summary>The JSON of the workers' answers, made at build time: the workers speak to the server, not to its
/// clients, so their words are kept apart from the API's.</summary>
[JsonSourceGenerationOptions(JsonSerializerDefaults.Web)]
[JsonSerializable(typeof(WorkerAnswer))]
internal sealed partial class WorkerJson : JsonSerializerContext;
