using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Storage;

/// <summary>
/// The persistent key-value store (int, float, string). Values live in memory and are written by <see cref="Save"/>
/// (also on pause and quit). Saving is atomic: a temporary file in the same folder is written and flushed, then renamed
/// over the store, so an interrupted save leaves the previous store intact, and it never throws: a store that cannot
/// be written is logged and the values stay in memory. A damaged store (not JSON, cut short, a byte-order mark,
/// duplicate keys, values of the wrong kind or out of range, larger than any store this app writes) is moved aside
/// (".corrupt-" suffix) with one log line; the settings that could be read unambiguously are kept, the rest start at
/// their defaults. Main thread.
/// </summary>
public sealed class Preferences
{
    /// <summary>Larger than any store the app writes (a stored remote configuration is at most 32 MB); such a file is not read.</summary>
    public const long MaxFileBytes = 64L << 20;

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Logger log;
    private bool dirty;

    public Preferences(string filePath, Logger log)
    {
        FilePath = filePath;
        this.log = log;
        Load();
    }

    public string FilePath { get; }

    public int Count => values.Count;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out Value v) && v.Kind == Kind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out Value v) && v.Kind == Kind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out Value v) && v.Kind == Kind.String ? v.Text! : defaultValue;

    public void SetInt(string key, int value) => Set(key, new Value(Kind.Int, value, 0f, null));

    /// <summary>Stores a float; NaN and infinities have no place in the store and are refused.</summary>
    public void SetFloat(string key, float value)
    {
        if (!float.IsFinite(value))
        {
            throw new ArgumentException($"Preference '{key}' cannot hold {value}: only finite numbers are stored", nameof(value));
        }

        Set(key, new Value(Kind.Float, 0, value, null));
    }

    /// <summary>Stores a string; a lone surrogate (which no file can hold) becomes U+FFFD.</summary>
    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, WellFormed(value ?? "")));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key))
        {
            dirty = true;
        }
    }

    public void DeleteAll()
    {
        if (values.Count > 0)
        {
            values.Clear();
            dirty = true;
        }
    }

    /// <summary>Writes the store if it changed; returns false (and logs) when it could not be written.</summary>
    public bool Save()
    {
        if (!dirty)
        {
            return true;
        }

        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            byte[] bytes = Serialize();
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                stream.Write(bytes);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
            dirty = false;
            return true;
        }
        catch (Exception ex) when (ex is not OutOfMemoryException)
        {
            // Quitting goes on whatever happened here; the values are still in memory for a later try.
            log.Error($"Preferences could not be saved to '{FilePath}': {ex.Message}");
            TryDelete(temp);
            return false;
        }
    }

    private void Set(string key, Value value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out Value old) && old == value)
        {
            return;
        }

        values[key] = value;
        dirty = true;
    }

    private void Load()
    {
        string temp = FilePath + ".tmp";
        if (File.Exists(temp))
        {
            // A save that never reached its rename; the store itself still holds the previous save.
            log.Warning($"Preferences: an unfinished save was found and discarded ('{temp}')");
            TryDelete(temp);
        }

        var node = FileNode.Inspect(FilePath);
        if (node.Kind == FileNodeKind.Missing)
        {
            return;
        }

        byte[] bytes;
        string? fault = null;
        try
        {
            if (node.Kind != FileNodeKind.Regular)
            {
                // Never opened: a pipe would block the start, a device would never end.
                fault = $"it is {node.Describe()}, not a file";
                bytes = [];
            }
            else if (node.Size > MaxFileBytes)
            {
                fault = $"{node.Size} bytes, more than a store can hold";
                bytes = [];
            }
            else
            {
                bytes = File.ReadAllBytes(FilePath);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file '{FilePath}' cannot be read: {ex.Message}; the app starts with default settings");
            return;
        }

        fault ??= bytes.Length > MaxFileBytes ? $"{bytes.Length} bytes, more than a store can hold" : Parse(bytes, values);
        if (fault is null)
        {
            return;
        }

        string aside = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
        string moved;
        try
        {
            File.Move(FilePath, aside, overwrite: true);
            moved = $"it was moved to '{aside}'";
        }
        catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
        {
            moved = $"it could not be moved aside ({moveError.Message})";
        }

        string kept = values.Count == 0 ? "the app starts with default settings" : $"{values.Count} readable settings were kept, the others start at their defaults";
        log.Error($"Preferences file '{FilePath}' is corrupt ({fault}); {moved}; {kept}");

        // The next save writes a clean store in its place.
        dirty = true;
    }

    /// <summary>
    /// Reads the store's entries into <paramref name="into"/>; returns null for a sound store, else the first fault.
    /// Entries read before a fault stay, except keys that appear twice (which value was meant is unknown) and a value
    /// at the very end of a cut-off file (a number may have lost digits): an entry counts once the token after it has
    /// been read.
    /// </summary>
    internal static string? Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Value> into)
    {
        string? fault = null;
        if (bytes.StartsWith(Encoding.UTF8.Preamble))
        {
            fault = "a byte-order mark";
            bytes = bytes[Encoding.UTF8.Preamble.Length..];
        }

        var parsed = new Dictionary<string, Value>(StringComparer.Ordinal);
        var twice = new HashSet<string>(StringComparer.Ordinal);
        var sections = new HashSet<string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { MaxDepth = 16 });
        string? pendingKey = null;
        Value pending = default;
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return fault ?? "not a JSON object";
            }

            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string section = reader.GetString()!;
                reader.Read();
                Kind? kind = section switch { "int" => Kind.Int, "float" => Kind.Float, "string" => Kind.String, _ => null };
                if (kind is null)
                {
                    // "version" and anything a later version adds.
                    reader.Skip();
                    continue;
                }

                if (!sections.Add(section))
                {
                    fault ??= $"the section '{section}' appears twice";
                }

                if (reader.TokenType != JsonTokenType.StartObject)
                {
                    fault ??= $"the section '{section}' is not an object";
                    reader.Skip();
                    continue;
                }

                while (true)
                {
                    bool more = reader.Read();
                    Commit(ref pendingKey, pending, parsed, twice, ref fault);
                    if (!more || reader.TokenType != JsonTokenType.PropertyName)
                    {
                        break;
                    }

                    string key = reader.GetString()!;
                    reader.Read();
                    if (ReadValue(ref reader, kind.Value, out Value value, out string? wrong))
                    {
                        pendingKey = key;
                        pending = value;
                    }
                    else
                    {
                        fault ??= $"'{key}' {wrong}";
                        reader.Skip();
                    }
                }
            }

            if (reader.TokenType != JsonTokenType.EndObject)
            {
                fault ??= "the store is cut short";
            }
            else if (reader.Read())
            {
                fault ??= "data after the end of the store";
            }
        }
        catch (JsonException ex)
        {
            fault ??= ex.Message;
        }
        catch (InvalidOperationException ex)
        {
            // Text that is not UTF-8.
            fault ??= ex.Message;
        }

        foreach (string key in twice)
        {
            parsed.Remove(key);
        }

        foreach ((string k, Value v) in parsed)
        {
            into[k] = v;
        }

        return fault;
    }

    private static void Commit(ref string? key, Value value, Dictionary<string, Value> parsed, HashSet<string> twice, ref string? fault)
    {
        if (key is null)
        {
            return;
        }

        if (!parsed.TryAdd(key, value))
        {
            twice.Add(key);
            fault ??= $"the key '{key}' appears twice";
        }

        key = null;
    }

    private static bool ReadValue(ref Utf8JsonReader reader, Kind kind, out Value value, out string? wrong)
    {
        value = default;
        wrong = null;
        switch (kind)
        {
            case Kind.Int when reader.TokenType == JsonTokenType.Number:
                if (reader.TryGetInt32(out int i))
                {
                    value = new Value(Kind.Int, i, 0f, null);
                    return true;
                }

                wrong = "is not a whole number in the int range";
                return false;
            case Kind.Float when reader.TokenType == JsonTokenType.Number:
                if (reader.TryGetSingle(out float f) && float.IsFinite(f))
                {
                    value = new Value(Kind.Float, 0, f, null);
                    return true;
                }

                wrong = "is not a finite float";
                return false;
            case Kind.String when reader.TokenType == JsonTokenType.String:
                value = new Value(Kind.String, 0, 0f, reader.GetString());
                return true;
            default:
                wrong = $"holds a {reader.TokenType} where {kind.ToString().ToLowerInvariant()} belongs";
                return false;
        }
    }

    private static string WellFormed(string text)
    {
        if (!text.AsSpan().ContainsAnyInRange('\uD800', '\uDFFF'))
        {
            return text;
        }

        // Encoding replaces each lone surrogate with U+FFFD and keeps proper pairs.
        return Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(text));
    }

    private byte[] Serialize()
    {
        var ints = new JsonObject();
        var floats = new JsonObject();
        var strings = new JsonObject();
        foreach ((string key, Value v) in values.OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            switch (v.Kind)
            {
                case Kind.Int: ints[key] = v.Int; break;
                case Kind.Float: floats[key] = v.Float; break;
                default: strings[key] = v.Text; break;
            }
        }

        var root = new JsonObject { ["version"] = 1, ["int"] = ints, ["float"] = floats, ["string"] = strings };
        return Encoding.UTF8.GetBytes(root.ToJsonString(new JsonSerializerOptions { WriteIndented = true }));
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
        }
    }

    internal enum Kind
    {
        Int,
        Float,
        String,
    }

    internal readonly record struct Value(Kind Kind, int Int, float Float, string? Text);
}
