/*
 * Calls a method on a component by name through reflection, with at most one argument. Invoke asks
 * the cache for the method, FindMethod fills a missing entry, and failures are logged rather than
 * thrown to the sender.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Marbleway.Engine;

/// <summary>
/// Named-message look-up, cached per component type, method name and the argument's type: of
/// overloads by that name, the one whose parameter takes the argument wins, then one without
/// parameters.
/// </summary>
internal static class MessageCache
{
    /// <summary>
    /// A null value records that no method was found, so repeated misses skip the search. A null
    /// argument has its own key, with a null type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string, Type?), MethodInfo?> Cache = new();

    public static void Invoke(Component target, string methodName, object? value)
    {
        var method = Cache.GetOrAdd((target.GetType(), methodName, value?.GetType()), static key => FindMethod(key.Item1, key.Item2, key.Item3));
        if (method is null) return;
        var parameters = method.GetParameters();
        try
        {
            if (parameters.Length == 0) method.Invoke(target, null);
            else method.Invoke(target, [value]);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            // Reflection wraps what the method threw; the inner exception is the useful one.
            Debug.LogException(e.InnerException);
        }
        catch (ArgumentException e)
        {
            Debug.LogError($"message '{methodName}' to {target.GetType().Name}: {e.Message}");
        }
    }

    private static MethodInfo? FindMethod(Type type, string name, Type? argument)
    {
        MethodInfo? first = null;
        MethodInfo? bare = null;
        // Walks from the derived type to its bases with DeclaredOnly, because reflection does not
        // return a base class's private methods from the derived type.
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name) continue;
                var p = m.GetParameters();
                if (p.Length > 1) continue;
                first ??= m;
                if (p.Length == 0) bare ??= m;
                else if (argument is not null && p[0].ParameterType.IsAssignableFrom(argument)) return m;
            }
        }
        // With no typed match, first may be a method whose parameter rejects the argument; Invoke
        // then logs the ArgumentException.
        return bare ?? first;
    }
}
