using System.Collections.Concurrent;
using System.Reflection;

namespace Quillmere.Engine;

/// <summary>Finds and calls the operations animation events name, with the lookup cached per component type.</summary>
internal static class AnimationEventMethods
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;

    private static readonly ConcurrentDictionary<(Type type, string name, AnimationEventParameter kind), (MethodInfo? method, bool takesArgument)> Cache = new();

    /// <summary>Calls the event's operation on every live component of the object; false when none has it.</summary>
    public static bool Dispatch(AnimationEvent e, GameObject target)
    {
        var received = false;
        var components = target.components;
        // Index walk: an operation may add components; those are not called this time.
        var count = components.Count;
        for (var i = 0; i < count && i < components.Count; i++)
        {
            var c = components[i];
            if (c.destroyed) continue;
            var (method, takesArgument) = Find(c.GetType(), e.functionName, e.parameterKind);
            if (method == null) continue;
            received = true;
            try
            {
                method.Invoke(c, takesArgument ? e.arguments : null);
            }
            catch (TargetInvocationException ex)
            {
                Debug.LogError($"Animation event \"{e.functionName}\" on {c} failed: {ex.InnerException ?? ex}");
            }
        }
        return received;
    }

    public static (MethodInfo? method, bool takesArgument) Find(Type type, string name, AnimationEventParameter kind) =>
        Cache.GetOrAdd((type, name, kind), static key =>
        {
            var argument = key.kind switch
            {
                AnimationEventParameter.String => typeof(string),
                AnimationEventParameter.Int => typeof(int),
                AnimationEventParameter.Float => typeof(float),
                _ => null,
            };
            // An event with an argument prefers the operation that takes it, else one that takes nothing.
            if (argument != null && Search(key.type, key.name, [argument]) is { } withArgument) return (withArgument, true);
            return (Search(key.type, key.name, Type.EmptyTypes), false);
        });

    private static MethodInfo? Search(Type type, string name, Type[] parameters)
    {
        // Private methods of base classes are not visible from the derived type, so walk the chain.
        for (var t = type; t != null && t != typeof(Component) && t != typeof(EngineObject) && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(name, Flags, null, parameters, null);
            if (m != null && !m.IsAbstract && !m.ContainsGenericParameters) return m;
        }
        return null;
    }
}
