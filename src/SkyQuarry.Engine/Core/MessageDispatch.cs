using System.Collections.Concurrent;
using System.Reflection;

namespace SkyQuarry.Engine;

/// <summary>Resolves named messages to methods once per behaviour type and name, then reuses the answer.</summary>
internal static class MessageDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Cache = new();

    public static void Invoke(Behaviour target, string name, object? argument)
    {
        var method = Cache.GetOrAdd((target.GetType(), name), static key => Resolve(key.Item1, key.Item2));
        if (method == null) return;
        var ps = method.GetParameters();
        if (ps.Length == 0)
        {
            method.Invoke(target, null);
        }
        else if (ps.Length == 1)
        {
            var arg = argument;
            if (arg == null && ps[0].ParameterType.IsValueType) arg = Activator.CreateInstance(ps[0].ParameterType);
            // Numbers arrive as the receiver expects them (a damage value sent as a float to an int parameter).
            if (arg != null && arg.GetType() != ps[0].ParameterType && arg is IConvertible && ps[0].ParameterType.IsPrimitive)
            {
                arg = Convert.ChangeType(arg, ps[0].ParameterType, System.Globalization.CultureInfo.InvariantCulture);
            }
            method.Invoke(target, [arg]);
        }
    }

    private static MethodInfo? Resolve(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        for (var t = type; t != null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.GetParameters().Length > 1 || m.IsGenericMethodDefinition) continue;
                // Prefer the one-argument form, as a message may carry a value.
                if (best == null || m.GetParameters().Length > best.GetParameters().Length) best = m;
            }
            if (best != null) return best;
        }
        return best;
    }
}
