using System.Diagnostics.CodeAnalysis;

namespace SkyQuarry.Game.Platform;

/// <summary>
/// A group of release settings. The desktop host reads them one property at a time, so that one bad value
/// leaves only its own default; the annotation keeps every group's properties when the build trims or
/// compiles ahead of time, as nothing else calls most of their setters.
/// </summary>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties)]
public interface IReleaseSettingsGroup;
