using System.Globalization;
using System.Reflection;
using Microsoft.Extensions.Configuration;
using SkyQuarry.Game.Platform;

namespace SkyQuarry.Desktop;

/// <summary>
/// Reads the game's <see cref="ReleaseSettings"/>: <c>releasesettings.json</c> beside the executable, then
/// environment variables that start with <c>SKYQUARRY_</c> (<c>SKYQUARRY_Promotion__BaseUrl</c>), then the
/// command line's <c>--set Section:Key=Value</c>; a later source wins key by key. A value that does not
/// convert, or a key the settings do not have, is one line to <c>report</c> and changes nothing else.
/// </summary>
internal static class ReleaseSettingsReader
{
    public const string FileName = "releasesettings.json";
    public const string EnvironmentPrefix = "SKYQUARRY_";

    /// <summary>The settings the executable's own file, the environment and <paramref name="overrides"/> give.</summary>
    public static ReleaseSettings Read(IEnumerable<KeyValuePair<string, string>> overrides, Action<string> report) =>
        Read(Path.Combine(AppContext.BaseDirectory, FileName), EnvironmentPrefix, overrides, report);

    /// <param name="file">The JSON file; a missing one is no error.</param>
    /// <param name="environmentPrefix">Environment variables with this prefix are read (tests use their own).</param>
    public static ReleaseSettings Read(string file, string environmentPrefix, IEnumerable<KeyValuePair<string, string>> overrides, Action<string> report)
    {
        var fromCommandLine = overrides.Select(o => new KeyValuePair<string, string?>(o.Key, o.Value)).ToList();
        IConfigurationRoot config;
        try
        {
            config = Build(file, environmentPrefix, fromCommandLine);
        }
        catch (Exception e) when (e is InvalidDataException or FormatException or IOException or UnauthorizedAccessException)
        {
            // A damaged file must not cost the player the game; the other sources still count.
            report($"{file} cannot be read ({e.Message}); its settings are not used.");
            config = Build(null, environmentPrefix, fromCommandLine);
        }

        var settings = new ReleaseSettings();
        var known = new List<string>();
        Bind(config, settings, "", known, report);
        foreach (var (key, value) in config.AsEnumerable())
        {
            if (value != null && !known.Exists(k => Names(key, k)))
            {
                report($"Release setting {key} is not one the game has; it is ignored.");
            }
        }
        return settings;
    }

    private static IConfigurationRoot Build(string? file, string environmentPrefix, List<KeyValuePair<string, string?>> fromCommandLine)
    {
        var builder = new ConfigurationBuilder();
        if (file != null) builder.AddJsonFile(file, optional: true, reloadOnChange: false);
        return builder
            .AddEnvironmentVariables(environmentPrefix)
            .AddInMemoryCollection(fromCommandLine)
            .Build();
    }

    /// <summary>Binds one value at a time, so that one bad value leaves its own default and no other.</summary>
    private static void Bind(IConfiguration section, IReleaseSettingsGroup target, string path, List<string> known, Action<string> report)
    {
        foreach (var property in target.GetType().GetProperties(BindingFlags.Public | BindingFlags.Instance))
        {
            if (!property.CanRead || !property.CanWrite) continue;
            var key = path + property.Name;
            var child = section.GetSection(property.Name);
            var type = property.PropertyType;
            if (property.GetValue(target) is IReleaseSettingsGroup group)
            {
                Bind(child, group, key + ConfigurationPath.KeyDelimiter, known, report);
                continue;
            }
            known.Add(key);
            if (!child.Exists()) continue;
            if (type.IsArray && !child.GetChildren().Any())
            {
                // An empty value is an empty list (a JSON [] reads so); any other lone value is a mistake.
                if (string.IsNullOrEmpty(child.Value)) property.SetValue(target, EmptyList(type));
                else report($"Release setting {key} is a list: give its elements as {key}:0, {key}:1, ...; it stays {Show(property.GetValue(target))}.");
                continue;
            }
            try
            {
                // An array takes the source's elements in place of the default ones, not after them.
                if (Value(child, type) is { } value) property.SetValue(target, value);
            }
            catch (InvalidOperationException)
            {
                var shown = child.Value ?? string.Join(", ", child.GetChildren().Select(c => c.Value));
                report($"Release setting {key} = '{shown}' is not {Kind(type)}; it stays {Show(property.GetValue(target))}.");
            }
        }
    }

    /// <summary>One setting's value from its section, by the kinds of value the settings have. Each call names
    /// its type, so the binder's code for it is generated at build time and needs no reflection.</summary>
    private static object? Value(IConfigurationSection child, Type type) => type switch
    {
        _ when type == typeof(string) => child.Get<string>(),
        _ when type == typeof(bool) => child.Get<bool>(),
        _ when type == typeof(int) => child.Get<int>(),
        _ when type == typeof(long) => child.Get<long>(),
        _ when type == typeof(float) => child.Get<float>(),
        _ when type == typeof(double) => child.Get<double>(),
        _ when type == typeof(string[]) => child.Get<string[]>(),
        _ when type == typeof(int[]) => child.Get<int[]>(),
        _ when type == typeof(double[]) => child.Get<double[]>(),
        _ => throw new NotSupportedException($"A release setting cannot be a {type.Name}."),
    };

    private static Array EmptyList(Type type) => type switch
    {
        _ when type == typeof(string[]) => Array.Empty<string>(),
        _ when type == typeof(int[]) => Array.Empty<int>(),
        _ when type == typeof(double[]) => Array.Empty<double>(),
        _ => throw new NotSupportedException($"A release setting cannot be a {type.Name}."),
    };

    /// <summary>Whether a configuration key is the setting <paramref name="setting"/> or one of its elements.</summary>
    private static bool Names(string key, string setting) =>
        key.Equals(setting, StringComparison.OrdinalIgnoreCase)
        || (key.StartsWith(setting, StringComparison.OrdinalIgnoreCase) && key.Length > setting.Length && key[setting.Length] == ':');

    private static string Kind(Type type) => type switch
    {
        _ when type == typeof(double) || type == typeof(float) => "a number",
        _ when type == typeof(int) || type == typeof(long) => "a whole number",
        _ when type == typeof(bool) => "true or false",
        _ when type.IsArray => $"a list of {Kind(type.GetElementType()!)}",
        _ => $"a {type.Name}",
    };

    private static string Show(object? value) => value switch
    {
        null => "unset",
        string s => $"'{s}'",
        Array a => $"[{string.Join(", ", a.Cast<object>().Select(Show))}]",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };
}
