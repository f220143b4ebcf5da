namespace SkyQuarry.Game.Platform;

/// <summary>The desktop's package query.</summary>
public sealed class PackageSettings : IReleaseSettingsGroup
{
    /// <summary>Package ids that count as installed on this machine.</summary>
    public string[] Installed { get; set; } = [];
}
