namespace SkyQuarry.Engine.Audio;

/// <summary>What a sound is for, so that a host can give each kind a volume of its own.</summary>
public enum AudioGroup
{
    /// <summary>The sounds of play: the rifle, the birds, the hits.</summary>
    Effects,

    /// <summary>The interface's own sounds, such as a button's click.</summary>
    Interface,
}
