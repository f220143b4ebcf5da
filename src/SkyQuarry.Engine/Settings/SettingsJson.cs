using System.Text.Json.Serialization;

namespace SkyQuarry.Engine.Settings;

/// <summary>The settings file's serializer, generated at build time so that it needs no reflection.</summary>
[JsonSourceGenerationOptions(WriteIndented = true)]
[JsonSerializable(typeof(Dictionary<string, int>))]
[JsonSerializable(typeof(string))]
internal sealed partial class SettingsJson : JsonSerializerContext;
