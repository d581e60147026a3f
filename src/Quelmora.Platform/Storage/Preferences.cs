using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Storage;

/// <summary>
/// The persistent key-value store (int, float, string). Values live in memory; <see cref="Save"/> (also called on
/// pause) takes a copy of them and hands it to a writer thread, so the caller never waits for the disk. Saves that
/// come while a write runs fold into one write of the newest copy; <see cref="Flush"/> (on quit) writes what changed
/// and waits for the writer. Each write is atomic: a temporary file in the same folder is written and flushed, then
/// renamed over the store, so a write cut short (the process killed, the disk full) leaves the previous store intact.
/// Nothing throws: a store that cannot be written is logged, the values stay in memory and the next save tries again.
/// A damaged store (not JSON, cut short, a byte-order mark, duplicate keys, values of the wrong kind or out of range,
/// larger than any store this app writes) is moved aside (".corrupt-" suffix) with one log line; the settings that
/// could be read unambiguously are kept, the rest start at their defaults. Main thread, but for the writer.
/// </summary>
public sealed class Preferences
{
    /// <summary>Larger than any store the app writes (a stored remote configuration is at most 32 MB); such a file is not read.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>How long <see cref="Flush"/> waits for the writer before it reports the store unsaved.</summary>
    public static readonly TimeSpan FlushLimit = TimeSpan.FromSeconds(30);

    /// <summary>Text escaping of the file: only what JSON itself needs (quotes, backslashes, control characters).</summary>
    private static readonly JsonWriterOptions FileFormat = new() { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly Dictionary<string, Value> values = new(StringComparer.Ordinal);
    private readonly Logger log;
    private bool dirty;

    // The writer's hand-over, under the lock: the newest copy not yet taken, and the write running, if any.
    private readonly Lock handOver = new();
    private KeyValuePair<string, Value>[]? waiting;
    private Task? writer;
    private volatile bool lastWriteFailed;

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

    /// <summary>
    /// Raised on the writer thread after each write of the file, with whether it reached the disk.
    /// </summary>
    public event Action<bool>? Written;

    /// <summary>
    /// Hands the values as they are now to the writer if they changed since the last save (or the last write failed),
    /// and returns at once; only the copy is made here.
    /// </summary>
    public void Save()
    {
        if (!dirty && !lastWriteFailed)
        {
            return;
        }

        KeyValuePair<string, Value>[] copy = [.. values];
        dirty = false;
        lock (handOver)
        {
            waiting = copy;
            writer ??= Task.Run(WriteWaiting);
        }
    }

    /// <summary>
    /// Saves what changed and waits until the writer is done, at most <see cref="FlushLimit"/>: for quitting, so that
    /// nothing saved is lost. Returns false (and logs) when the store could not be written.
    /// </summary>
    public bool Flush()
    {
        Save();
        return WaitForWriter();
    }

    /// <summary>
    /// Waits until the writer has written every copy handed to it, at most <see cref="FlushLimit"/>, without saving
    /// anything new. Returns false (and logs) when the store could not be written.
    /// </summary>
    public bool WaitForWriter()
    {
        Task? running;
        lock (handOver)
        {
            running = writer;
        }

        if (running is not null && !running.Wait(FlushLimit))
        {
            log.Error($"Preferences: the write to '{FilePath}' did not end within {FlushLimit.TotalSeconds:0} s");
            return false;
        }

        return !lastWriteFailed;
    }

    /// <summary>The writer: writes the newest copy until none waits.</summary>
    private void WriteWaiting()
    {
        while (true)
        {
            KeyValuePair<string, Value>[] copy;
            lock (handOver)
            {
                if (waiting is null)
                {
                    writer = null;
                    return;
                }

                copy = waiting;
                waiting = null;
            }

            bool written = Write(copy);
            lastWriteFailed = !written;
            try
            {
                Written?.Invoke(written);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                log.Exception(ex, "a preferences write listener");
            }
        }
    }

    private bool Write(KeyValuePair<string, Value>[] copy)
    {
        string temp = FilePath + ".tmp";
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024))
            {
                Serialize(copy, stream);
                stream.Flush(flushToDisk: true);
            }

            File.Move(temp, FilePath, overwrite: true);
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

    /// <summary>Writes the store's JSON to <paramref name="stream"/>: the version, then each kind's entries in key order.</summary>
    private static void Serialize(KeyValuePair<string, Value>[] entries, Stream stream)
    {
        Array.Sort(entries, static (a, b) => string.CompareOrdinal(a.Key, b.Key));
        using var json = new Utf8JsonWriter(stream, FileFormat);
        json.WriteStartObject();
        json.WriteNumber("version", 1);
        foreach ((string section, Kind kind) in new[] { ("int", Kind.Int), ("float", Kind.Float), ("string", Kind.String) })
        {
            json.WriteStartObject(section);
            foreach ((string key, Value v) in entries)
            {
                if (v.Kind != kind)
                {
                    continue;
                }

                switch (kind)
                {
                    case Kind.Int: json.WriteNumber(key, v.Int); break;
                    case Kind.Float: json.WriteNumber(key, v.Float); break;
                    default: json.WriteString(key, v.Text); break;
                }
            }

            json.WriteEndObject();
        }

        json.WriteEndObject();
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
