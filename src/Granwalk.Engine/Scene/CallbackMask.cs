/*
 * Turns a behaviour's runtime type into a set of bits. The Behaviour constructor calls Of, which
 * runs Detect by reflection for a type not yet cached and returns the stored mask for later
 * instances. Detect asks Overrides about each callback that has a bit; Awake, OnEnable, Start,
 * OnDisable and OnDestroy have none.
 */
using System.Collections.Concurrent;
using System.Reflection;
using Granwalk.Engine.Physics;

namespace Granwalk.Engine.Scene;

/// <summary>Which callbacks a behaviour type overrides, detected once per type.</summary>
[Flags]
internal enum CallbackMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Focus = 8,
    Collision = 16,
    Trigger = 32,
}

internal static class CallbackMasks
{
    // Process-wide on purpose: what a type overrides is the same in every run, and the map is safe from any thread.
    private static readonly ConcurrentDictionary<Type, CallbackMask> s_cache = new();

    public static CallbackMask Of(Type type) => s_cache.GetOrAdd(type, Detect);

    private static CallbackMask Detect(Type type)
    {
        // A type that overrides Update and OnTriggerEnter ends with 1 | 32 = 33.
        var mask = CallbackMask.None;
        if (Overrides(type, nameof(Behaviour.Update)))
        {
            mask |= CallbackMask.Update;
        }

        if (Overrides(type, nameof(Behaviour.FixedUpdate)))
        {
            mask |= CallbackMask.FixedUpdate;
        }

        if (Overrides(type, nameof(Behaviour.LateUpdate)))
        {
            mask |= CallbackMask.LateUpdate;
        }

        if (Overrides(type, nameof(Behaviour.OnApplicationFocus), typeof(bool)))
        {
            mask |= CallbackMask.Focus;
        }

        if (Overrides(type, nameof(Behaviour.OnCollisionEnter), typeof(Collision)))
        {
            mask |= CallbackMask.Collision;
        }

        if (Overrides(type, nameof(Behaviour.OnTriggerEnter), typeof(Collider)))
        {
            mask |= CallbackMask.Trigger;
        }

        return mask;
    }

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        // The exact parameter list keeps an overload such as Update(int) from matching. The lookup
        // includes inherited methods, so an override in an intermediate base class counts too.
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, parameters, null);
        return method is not null && method.DeclaringType != typeof(Behaviour);
    }
}
