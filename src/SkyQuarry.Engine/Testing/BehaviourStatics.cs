using System.Reflection;

namespace SkyQuarry.Engine.Testing;

/// <summary>
/// The game's managers keep their <c>instance</c> in a static field, which outlives the runtime that set it.
/// A harness clears them before it builds its runtime so that one test's managers never reach the next;
/// a plain runtime leaves every static alone.
/// </summary>
public static class BehaviourStatics
{
    /// <summary>Sets to null every writable static field, declared on a loaded behaviour type, that holds a behaviour.</summary>
    public static void Clear()
    {
        foreach (var asm in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (asm.IsDynamic || !References(asm)) continue;
            Type[] types;
            try
            {
                types = asm.GetTypes();
            }
            catch (ReflectionTypeLoadException e)
            {
                types = [.. e.Types.Where(t => t != null).Cast<Type>()];
            }
            foreach (var t in types)
            {
                if (!typeof(Behaviour).IsAssignableFrom(t) || t.ContainsGenericParameters) continue;
                foreach (var f in t.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (typeof(Behaviour).IsAssignableFrom(f.FieldType) && !f.IsInitOnly && !f.IsLiteral) f.SetValue(null, null);
                }
            }
        }
    }

    /// <summary>Only assemblies built against the engine can declare behaviours.</summary>
    private static bool References(Assembly asm)
    {
        var engine = typeof(Behaviour).Assembly;
        if (asm == engine) return true;
        var name = engine.GetName().Name;
        foreach (var r in asm.GetReferencedAssemblies())
        {
            if (r.Name == name) return true;
        }
        return false;
    }
}
