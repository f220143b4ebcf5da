/*
 * Reflects over a behaviour type once to find which callbacks it overrides, then answers from a
 * table kept for the life of the process. CallbacksOf fills the table and KnownTypes lists its
 * keys, both under one lock.
 */
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace SkyQuarry.Engine;

/// <summary>The process-wide cache of which callbacks each behaviour type overrides.</summary>
internal static class OverriddenCallbacks
{
    private static readonly Dictionary<Type, BehaviourCallbacks> Callbacks = [];
    private static readonly object Gate = new();

    public static BehaviourCallbacks CallbacksOf([DynamicallyAccessedMembers(BehaviourMembers.Reflected)] Type type)
    {
        lock (Gate)
        {
            if (Callbacks.TryGetValue(type, out var c)) return c;
            c = BehaviourCallbacks.None;
            if (Overrides(type, nameof(Behaviour.Update))) c |= BehaviourCallbacks.Update;
            if (Overrides(type, nameof(Behaviour.FixedUpdate))) c |= BehaviourCallbacks.FixedUpdate;
            if (Overrides(type, nameof(Behaviour.OnGui))) c |= BehaviourCallbacks.OnGui;
            if (Overrides(type, nameof(Behaviour.OnCollisionEnter))) c |= BehaviourCallbacks.Collision;
            if (Overrides(type, nameof(Behaviour.OnTriggerEnter))) c |= BehaviourCallbacks.Trigger;
            // One flag covers both methods, so a type overriding only OnMouseUp still gets it.
            if (Overrides(type, nameof(Behaviour.OnMouseDown)) || Overrides(type, nameof(Behaviour.OnMouseUp))) c |= BehaviourCallbacks.Mouse;
            if (Overrides(type, nameof(Behaviour.OnApplicationFocus))) c |= BehaviourCallbacks.Focus;
            if (Overrides(type, nameof(Behaviour.OnApplicationPause))) c |= BehaviourCallbacks.Pause;
            // Stored even when None, so a type without overrides is not scanned again and still
            // shows in KnownTypes.
            Callbacks[type] = c;
            return c;
        }
    }

    /// <summary>Every behaviour type of which the process has made an instance, for clearing their statics.</summary>
    public static Type[] KnownTypes()
    {
        // Copied inside the lock, so callers can walk the array while other threads add types.
        lock (Gate) return [.. Callbacks.Keys];
    }

    private static bool Overrides([DynamicallyAccessedMembers(BehaviourMembers.Reflected)] Type type, string name)
    {
        foreach (var m in type.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
        {
            // An override's base definition leads back to Behaviour, even when an intermediate
            // class made it; a same-named method that merely hides the callback is its own base
            // definition and fails.
            if (m.Name == name && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour)) return true;
        }
        return false;
    }
}
