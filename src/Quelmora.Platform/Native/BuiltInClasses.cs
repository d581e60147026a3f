namespace Quelmora.Platform.Native;

/// <summary>The native string class: "java.lang.String", constructed from one string.</summary>
internal sealed class StringClass() : NativePlugin(NativeHost.StringClassName)
{
    public override NativeInstance CreateInstance(object?[] args) =>
        args is [string text] ? new NativeString(text) : base.CreateInstance(args);
}

/// <summary>A native string object.</summary>
public sealed class NativeString(string value) : NativeInstance(NativeHost.StringClassName)
{
    public string Value { get; } = value;

    public override string? SignatureOf(string methodName) => methodName switch
    {
        "length" => "()I",
        "toString" => "()Ljava/lang/String;",
        _ => null,
    };

    public int length() => Value.Length;

    public override string ToString() => Value;
}

/// <summary>The native map class: "java.util.HashMap", with its empty constructor.</summary>
internal sealed class HashMapClass() : NativePlugin(NativeHost.HashMapClassName)
{
    public override NativeInstance CreateInstance(object?[] args) => args.Length == 0 ? new NativeMap() : base.CreateInstance(args);
}

/// <summary>
/// A native map of strings. It keeps its entries in insertion order so that what a plugin reads back is what the caller
/// put, in the same order. Keys and values are copied out of the string objects, so those may be released after put.
/// </summary>
public sealed class NativeMap() : NativeInstance(NativeHost.HashMapClassName)
{
    private const string ObjectPut = "(Ljava/lang/Object;Ljava/lang/Object;)Ljava/lang/Object;";
    private readonly List<KeyValuePair<string, string?>> entries = [];
    private readonly Lock gate = new();

    /// <summary>The entries in the order they were first put.</summary>
    public IReadOnlyList<KeyValuePair<string, string?>> Entries
    {
        get
        {
            lock (gate)
            {
                return [.. entries];
            }
        }
    }

    public override string? SignatureOf(string methodName) => methodName switch
    {
        "put" => ObjectPut,
        "get" => "(Ljava/lang/Object;)Ljava/lang/Object;",
        "size" => "()I",
        _ => null,
    };

    /// <summary>Stores the value under the key and answers the value it replaced (null when new).</summary>
    public object? put(JavaObject key, JavaObject? value) => Put(TextOf(key), value is null ? null : TextOf(value));

    public object? put(string key, string? value) => Put(key, value);

    public string? get(string key)
    {
        lock (gate)
        {
            int i = IndexOf(key);
            return i < 0 ? null : entries[i].Value;
        }
    }

    public int size()
    {
        lock (gate)
        {
            return entries.Count;
        }
    }

    private static string TextOf(JavaObject o) => o.Instance is NativeString s
        ? s.Value
        : throw new NativeException($"java.lang.ClassCastException: {o.ClassName} cannot be cast to java.lang.String");

    private string? Put(string key, string? value)
    {
        lock (gate)
        {
            int i = IndexOf(key);
            if (i < 0)
            {
                entries.Add(new(key, value));
                return null;
            }

            string? old = entries[i].Value;
            entries[i] = new(key, value);
            return old;
        }
    }

    private int IndexOf(string key) => entries.FindIndex(e => e.Key == key);
}

/// <summary>The engine's player class, whose static field "currentActivity" is the running activity.</summary>
internal sealed class PlayerClass(string className) : NativePlugin(className)
{
    public NativeActivity Activity { get; } = new(className);

    public override object? GetStaticField(string name) => name == "currentActivity" ? Activity : base.GetStaticField(name);
}

/// <summary>The running activity: the native context that plugins are given to show their windows in.</summary>
public sealed class NativeActivity(string className) : NativeInstance(className)
{
    public override string ToString() => ClassName + " (current activity)";
}
