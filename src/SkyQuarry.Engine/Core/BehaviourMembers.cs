using System.Diagnostics.CodeAnalysis;

namespace SkyQuarry.Engine;

/// <summary>The members of behaviour types that the engine reaches by reflection, kept by trimming for every behaviour.</summary>
internal static class BehaviourMembers
{
    public const DynamicallyAccessedMemberTypes Reflected =
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields;

    /// <summary>Walking from a behaviour type to its bases loses the annotation for the analysis, not in the
    /// build: every base up to <see cref="Behaviour"/> derives from it (or is it), so its members are kept too.</summary>
    public const string BaseWalk = "Every type walked is a behaviour type or one of its bases up to Behaviour, whose annotation keeps the members of every type derived from it.";
}
