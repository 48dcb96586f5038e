/*
 * Works out which lifecycle methods a behaviour type overrides and packs the answer into bit
 * flags. For answers from one static cache and, on a miss, has Find test the method names one by
 * one through Overrides. Awake, OnEnable, OnDisable and OnDestroy have no flag here.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Marbleway.Engine;

/// <summary>Which lifecycle calls a behaviour type overrides; found once per type by reflection.</summary>
[Flags]
internal enum BehaviourCalls
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    Collision = 8,
    Trigger = 16,
    Start = 32,
}

internal static class BehaviourCallsCache
{
    private static readonly ConcurrentDictionary<Type, BehaviourCalls> Cache = new();

    public static BehaviourCalls For(Type type) => Cache.GetOrAdd(type, Find);

    private static BehaviourCalls Find(Type type)
    {
        var calls = BehaviourCalls.None;
        if (Overrides(type, "Update")) calls |= BehaviourCalls.Update;
        if (Overrides(type, "LateUpdate")) calls |= BehaviourCalls.LateUpdate;
        if (Overrides(type, "FixedUpdate")) calls |= BehaviourCalls.FixedUpdate;
        if (Overrides(type, "Start")) calls |= BehaviourCalls.Start;
        if (Overrides(type, "OnCollisionEnter") || Overrides(type, "OnCollisionStay") || Overrides(type, "OnCollisionExit"))
            calls |= BehaviourCalls.Collision;
        if (Overrides(type, "OnTriggerEnter") || Overrides(type, "OnTriggerExit")) calls |= BehaviourCalls.Trigger;
        return calls;
    }

    private static bool Overrides(Type type, string method)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            // GetBaseDefinition traces an override back to the method it first overrode, so one
            // that only shares the name, such as a method declared with new, does not count. If B
            // derives from A and only A overrides Update, the loop finds nothing on B and then
            // succeeds on A.
            if (m is not null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour)) return true;
        }
        return false;
    }
}
