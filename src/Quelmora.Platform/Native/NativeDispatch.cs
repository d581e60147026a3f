using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;

namespace Quelmora.Platform.Native;

/// <summary>
/// Calls a public method of an in-process native type by its name and the kinds of the arguments, the way the native
/// runtime resolves a method from its name and signature. Thread-safe; lookups are cached per type.
/// </summary>
internal static class NativeDispatch
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo[]> ByName = new();

    /// <summary>Throws <see cref="ArgumentException"/> unless every argument is of a kind the host passes.</summary>
    public static void CheckArguments(object?[] args)
    {
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] is not (null or string or int or JavaObject or JavaProxy))
            {
                throw new ArgumentException(
                    $"argument {i} is a {args[i]!.GetType().Name}; only strings, 32-bit integers, proxies and native objects can be passed");
            }
        }
    }

    public static object? Invoke(object target, string name, object?[] args, string owner)
    {
        CheckArguments(args);
        MethodInfo? method = Find(target.GetType(), name, args)
            ?? throw new NativeException($"java.lang.NoSuchMethodError: no method \"{name}\" with signature {Signature(args)} in {owner}");
        try
        {
            return method.Invoke(target, args);
        }
        catch (TargetInvocationException ex) when (ex.InnerException is { } inner)
        {
            throw inner as NativeException ?? new NativeException($"{inner.GetType().Name}: {inner.Message} (in {owner}.{name})", inner);
        }
    }

    /// <summary>Converts a native result to the type the caller asked for, as the runtime's typed calls do.</summary>
    public static T Convert<T>(object? value, string what)
    {
        if (value is T typed)
        {
            return typed;
        }

        if (value is null && default(T) is null)
        {
            return default!;
        }

        throw new NativeException(
            $"{what} returned {(value is null ? "nothing" : value.GetType().Name)}, not {typeof(T).Name}");
    }

    /// <summary>The runtime's signature text of a call with these arguments, e.g. "(Ljava/lang/String;I)".</summary>
    public static string Signature(object?[] args)
    {
        var sb = new StringBuilder("(");
        foreach (object? a in args)
        {
            sb.Append(a switch
            {
                string => "Ljava/lang/String;",
                int => "Ljava/lang/Integer;",
                JavaObject o => "L" + o.ClassName.Replace('.', '/') + ";",
                JavaProxy p => "L" + p.InterfaceName.Replace('.', '/') + ";",
                null => "Ljava/lang/Object;",
                _ => "?" + a.GetType().Name.ToString(CultureInfo.InvariantCulture) + ";",
            });
        }

        return sb.Append(')').ToString();
    }

    private static MethodInfo? Find(Type type, string name, object?[] args)
    {
        MethodInfo[] candidates = ByName.GetOrAdd((type, name), static key =>
        {
            (Type t, string n) = key;
            return [.. t.GetMethods(BindingFlags.Public | BindingFlags.Instance)
                .Where(m => m.Name == n && m.DeclaringType is { } d && d != typeof(object) && !IsBase(d))];
        });

        foreach (MethodInfo m in candidates)
        {
            ParameterInfo[] ps = m.GetParameters();
            if (ps.Length != args.Length)
            {
                continue;
            }

            bool fits = true;
            for (int i = 0; i < ps.Length && fits; i++)
            {
                Type p = ps[i].ParameterType;
                fits = args[i] is null ? !p.IsValueType || Nullable.GetUnderlyingType(p) is not null : p.IsInstanceOfType(args[i]);
            }

            if (fits)
            {
                return m;
            }
        }

        return null;
    }

    private static bool IsBase(Type t) => t == typeof(NativePlugin) || t == typeof(NativeInstance) || t == typeof(JavaProxy);
}
