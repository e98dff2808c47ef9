/*
 * Finds a behaviour's methods by name through reflection and invokes them. Find gathers the
 * candidates, most derived type first, and caches them per type and name; TryCall and
 * InvokeSequenceMethod each take the first candidate that fits their own argument rules. Both
 * invoke through Call, so a callee's own exception reaches the caller, as InvokeTimers relies on
 * when it logs.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Pictavo.Engine;

/// <summary>Calls of behaviour methods by name: sequences, delayed calls, messages and animation events.</summary>
internal static class MethodCalls
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
    /// <summary>
    /// The cached arrays are handed out as they are, so callers must not change them.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>Methods of that name on the type or its bases, with no parameter or one.</summary>
    public static MethodInfo[] Find(Type type, string name) =>
        Cache.GetOrAdd((type, name), key =>
        {
            var found = new List<MethodInfo>();
            for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
            {
                // Inherited private methods are not returned by reflection on a derived type,
                // hence the walk with DeclaredOnly at each level.
                foreach (var m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
                {
                    // An override shares its base definition with the method it overrides, so only
                    // the most derived one is kept; a method hidden with "new" stays as a later
                    // candidate.
                    if (m.Name == key.Item2 && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1 &&
                        !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                        found.Add(m);
                }
            }
            return [.. found];
        });

    /// <summary>Calls the method; false when there is none that takes <paramref name="argument"/>.</summary>
    public static bool TryCall(object target, string name, object? argument, bool passArgument, out object? result)
    {
        result = null;
        foreach (var m in Find(target.GetType(), name))
        {
            var ps = m.GetParameters();
            // A parameterless method accepts the call even when an argument was passed, which is
            // then dropped.
            if (ps.Length == 0)
            {
                result = Call(m, target, []);
                return true;
            }
            // Null fits reference-type parameters only; an int or int? parameter is passed over.
            if (passArgument && (argument == null ? !ps[0].ParameterType.IsValueType : ps[0].ParameterType.IsInstanceOfType(argument)))
            {
                result = Call(m, target, [argument]);
                return true;
            }
        }
        return false;
    }

    public static IEnumerator<Wait?> InvokeSequenceMethod(Behaviour owner, string name, object? argument)
    {
        foreach (var m in Find(owner.GetType(), name))
        {
            if (!typeof(IEnumerator<Wait?>).IsAssignableFrom(m.ReturnType)) continue;
            var ps = m.GetParameters();
            object?[] args = ps.Length == 0 ? [] : [argument];
            // Unlike TryCall, null is let through to a value-type parameter, where reflection
            // supplies the default: an int receives 0.
            if (ps.Length == 1 && argument != null && !ps[0].ParameterType.IsInstanceOfType(argument)) continue;
            return (IEnumerator<Wait?>)Call(m, owner, args)!;
        }
        throw new MissingMethodException($"Sequence method '{name}' not found on '{owner.GetType().FullName}'.");
    }

    private static object? Call(MethodInfo m, object target, object?[] args)
    {
        try { return m.Invoke(target, args); }
        catch (TargetInvocationException e) when (e.InnerException != null)
        {
            // Rethrows the callee's exception with its stack trace intact; the throw below only
            // satisfies the compiler.
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e.InnerException).Throw();
            throw;
        }
    }
}
