using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace SkyQuarry.Engine.Replay;

/// <summary>
/// The game's managers keep their <c>instance</c> in a static field, which outlives the runtime that set it.
/// A replay's playback clears them before it builds its runtime, as a fresh process starts with none, and so
/// does a test harness, so that one test's managers never reach the next; a plain runtime leaves every
/// static alone.
/// </summary>
public static class StaticBehaviourFields
{
    /// <summary>Sets to null every writable static field that holds a behaviour, declared on a behaviour type
    /// of which the process has made an instance or on one of its bases. A behaviour is only ever made by the
    /// runtime, so the types it has made are the ones whose statics can name one; and those are known without
    /// searching the loaded assemblies, which a trimmed or ahead-of-time build cannot do.</summary>
    public static void Clear()
    {
        var cleared = new HashSet<Type>();
        foreach (var type in OverriddenCallbacks.KnownTypes())
        {
            for (var t = type; t != null && t != typeof(object) && cleared.Add(t); t = t.BaseType) ClearDeclared(t);
        }
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = BehaviourMembers.BaseWalk)]
    private static void ClearDeclared(Type type)
    {
        if (type.ContainsGenericParameters) return;
        foreach (var f in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
        {
            if (typeof(Behaviour).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && !f.IsLiteral) f.SetValue(null, null);
        }
    }
}
