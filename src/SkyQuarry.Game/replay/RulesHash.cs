using System.Reflection;

namespace SkyQuarry.Game.Replay;

/// <summary>The hash of the rules of play this build was made from (the game's and the runtime's sources),
/// stamped in at build time; a replay carries the hash of the build that recorded it.</summary>
public static class RulesHash
{
    public static string Current { get; } = Read();

    private static string Read()
    {
        foreach (var a in typeof(RulesHash).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
        {
            if (a.Key == "RulesHash" && !string.IsNullOrEmpty(a.Value)) return a.Value;
        }
        return "unknown";
    }
}
