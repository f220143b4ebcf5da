using System.Text.Json.Serialization;

namespace SkyQuarry.Game.Platform;

/// <summary>The schedule file's serializer, generated at build time so that it needs no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(NotificationSchedule))]
internal sealed partial class NotificationScheduleJson : JsonSerializerContext;
