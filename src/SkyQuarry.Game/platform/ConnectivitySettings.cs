namespace SkyQuarry.Game.Platform;

/// <summary>The connectivity probe.</summary>
public sealed class ConnectivitySettings : IReleaseSettingsGroup
{
    /// <summary>A well-known page that answers quickly; any status from 200 to 298 means online.</summary>
    public string ProbeUrl { get; set; } = "https://www.gstatic.com/generate_204";
}
