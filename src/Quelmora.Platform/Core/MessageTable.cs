using System.Collections.Concurrent;
using System.Reflection;

namespace Quelmora.Platform.Core;

/// <summary>Finds methods by name for messages, delayed calls and routines; lookups are cached per type.</summary>
internal static class MessageTable
{
    private const BindingFlags Flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.FlattenHierarchy;

    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> Cache = new();

    /// <summary>
    /// The method to call for a message: with an argument, a one-parameter method that accepts it is preferred,
    /// else a parameterless one; without, a parameterless one, else a one-parameter method (given null or its default).
    /// </summary>
    public static MethodInfo? Find(Type type, string name, object? argument)
    {
        MethodInfo[] candidates = Cache.GetOrAdd((type, name), static key => Collect(key.Item1, key.Item2));
        MethodInfo? none = null;
        MethodInfo? one = null;
        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length == 0)
            {
                none ??= m;
            }
            else if (ps.Length == 1 && Accepts(ps[0].ParameterType, argument))
            {
                one ??= m;
            }
        }

        return argument is null ? none ?? one : one ?? none;
    }

    private static bool Accepts(Type parameter, object? argument) =>
        argument is null ? !parameter.IsValueType || Nullable.GetUnderlyingType(parameter) is not null : parameter.IsInstanceOfType(argument);

    private static MethodInfo[] Collect(Type type, string name)
    {
        var found = new List<MethodInfo>();
        for (Type? t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            foreach (MethodInfo m in t.GetMethods(Flags | BindingFlags.DeclaredOnly))
            {
                if (m.Name == name && !m.IsGenericMethodDefinition && m.GetParameters().Length <= 1
                    && !found.Exists(f => f.GetBaseDefinition() == m.GetBaseDefinition()))
                {
                    found.Add(m);
                }
            }
        }

        return [.. found];
    }
}
