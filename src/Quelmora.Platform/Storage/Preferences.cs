using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Storage;

/// <summary>
/// The persistent key-value store (int, float, string). Values live in memory and are written by <see cref="Save"/>
/// (also on pause and quit). Saving is atomic: a temporary file in the same folder is written and flushed, then renamed
/// over the store, so an interrupted save leaves the previous store intact. A store that cannot be read is moved aside
/// (".corrupt" suffix), logged, and the app goes on with empty preferences. Main thread.
/// </summary>
public sealed class Preferences
{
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

    public void SetFloat(string key, float value) => Set(key, new Value(Kind.Float, 0, value, null));

    public void SetString(string key, string value) => Set(key, new Value(Kind.String, 0, 0f, value ?? ""));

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
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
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

        if (!File.Exists(FilePath))
        {
            return;
        }

        try
        {
            byte[] bytes = File.ReadAllBytes(FilePath);
            Parse(bytes);
        }
        catch (Exception ex) when (ex is JsonException or FormatException or InvalidOperationException or InvalidCastException or DecoderFallbackException)
        {
            values.Clear();
            string aside = $"{FilePath}.corrupt-{DateTime.UtcNow.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture)}";
            log.Error($"Preferences file '{FilePath}' is corrupt ({ex.Message}); it was moved to '{aside}' and the app starts with default settings");
            try
            {
                File.Move(FilePath, aside, overwrite: true);
            }
            catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
            {
                log.Error($"Preferences: the corrupt file could not be moved aside: {moveError.Message}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            log.Error($"Preferences file '{FilePath}' cannot be read: {ex.Message}; the app starts with default settings");
        }
    }

    private void Parse(byte[] bytes)
    {
        JsonNode root = JsonNode.Parse(bytes, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = false })
            ?? throw new FormatException("empty store");
        JsonObject obj = root.AsObject();
        var parsed = new Dictionary<string, Value>(StringComparer.Ordinal);
        Read(obj, "int", parsed, n => new Value(Kind.Int, n.GetValue<int>(), 0f, null));
        Read(obj, "float", parsed, n => new Value(Kind.Float, 0, n.GetValue<float>(), null));
        Read(obj, "string", parsed, n => new Value(Kind.String, 0, 0f, n.GetValue<string>()));
        foreach ((string k, Value v) in parsed)
        {
            values[k] = v;
        }
    }

    private static void Read(JsonObject obj, string section, Dictionary<string, Value> into, Func<JsonNode, Value> convert)
    {
        if (obj[section] is not JsonObject entries)
        {
            return;
        }

        foreach ((string key, JsonNode? node) in entries)
        {
            if (node is null)
            {
                throw new FormatException($"null value for '{key}'");
            }

            into[key] = convert(node);
        }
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

    private enum Kind
    {
        Int,
        Float,
        String,
    }

    private readonly record struct Value(Kind Kind, int Int, float Float, string? Text);
}
