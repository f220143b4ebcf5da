namespace SkyQuarry.Game.Platform;

/// <summary>How the messaging client's dependency check ended: <see cref="Available"/>, or why not.</summary>
public enum DependencyStatus
{
    Available,
    UnavailableDisabled,
    UnavailableInvalid,
    UnavailableMissing,
    UnavailablePermission,
    UnavailableUpdating,
    UnavailableOther,
}
