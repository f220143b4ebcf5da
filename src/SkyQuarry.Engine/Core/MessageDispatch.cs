using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace SkyQuarry.Engine;

/// <summary>Resolves named messages to methods once per behaviour type and name, then reuses the answer.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Invoke(Behaviour target, string name, object? argument)
    {
        var type = target.GetType();
        if (!Cache.TryGetValue((type, name), out var method)) method = Cache.GetOrAdd((type, name), Resolve(type, name));
        if (method == null) return;
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            method.Invoke(target, null);
        }
        else if (ps.Length == 1)
        {
            // No argument for a value-type parameter: reflection passes that type's default.
            var arg = argument;
            // Numbers arrive as the receiver expects them (a damage value sent as a float to an int parameter).
            if (arg != null && arg.GetType() != ps[0].ParameterType && arg is IConvertible && ps[0].ParameterType.IsPrimitive)
            {
                arg = Convert.ChangeType(arg, ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
            }
            method.Invoke(target, [arg]);
        }
    }

    private static MethodInfo? Resolve([DynamicallyAccessedMembers(BehaviourMembers.Reflected)] Type type, string name)
    {
        for (Type? t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            var best = Declared(t, name);
            if (best != null) return best;
        }
        return null;
    }

    [UnconditionalSuppressMessage("Trimming", "IL2070", Justification = BehaviourMembers.BaseWalk)]
    private static MethodInfo? Declared(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        MethodInfo? best = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.GetParameters().Length > 1 || m.IsGenericMethodDefinition) continue;
            // Prefer the one-argument form, as a message may carry a value.
            if (best == null || m.GetParameters().Length > best.GetParameters().Length) best = m;
        }
        return best;
    }
}
