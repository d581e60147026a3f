using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quelmora.App.services;

/// <summary>JSON helpers of the SDK: lenient parsing, compact text without escaping of non-ASCII letters, typed views.</summary>
public static class Json
{
    public static readonly JsonSerializerOptions Compact = new()
    {
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
        WriteIndented = false,
    };

    private static readonly JsonDocumentOptions Lenient = new()
    {
        AllowTrailingCommas = true,
        CommentHandling = JsonCommentHandling.Skip,
        MaxDepth = 128,

        // A key given twice is broken text: refused here rather than failing later, at the first look-up.
        AllowDuplicateProperties = false,
    };

    /// <summary>The parsed tree, or null for empty, broken or JSON-null text (the failure reason in <paramref name="error"/>).</summary>
    public static JsonNode? TryParse(string? text, out string? error)
    {
        error = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            error = "empty text";
            return null;
        }

        try
        {
            return JsonNode.Parse(text, documentOptions: Lenient);
        }
        catch (JsonException ex)
        {
            error = ex.Message;
            return null;
        }
    }

    public static JsonNode? TryParse(string? text) => TryParse(text, out _);

    /// <summary>Compact JSON text of a node; "null" for none.</summary>
    public static string Text(JsonNode? node) => node is null ? "null" : node.ToJsonString(Compact);

    /// <summary>Member of an object node; null when the node is no object or lacks the key.</summary>
    public static JsonNode? Member(JsonNode? node, string key) => node is JsonObject o && o.TryGetPropertyValue(key, out JsonNode? v) ? v : null;

    /// <summary>The string of a string value; the JSON text of a number or bool; null for objects, arrays and none.</summary>
    public static string? StringOf(JsonNode? node)
    {
        if (node is not JsonValue value)
        {
            return null;
        }

        return value.GetValueKind() == JsonValueKind.String ? value.GetValue<string>() : value.ToJsonString(Compact);
    }

    public static bool IsEmptyString(JsonNode? node) => node is JsonValue v && v.GetValueKind() == JsonValueKind.String && v.GetValue<string>().Length == 0;

    public static bool TryInt(JsonNode? node, out int result)
    {
        result = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                double d = v.GetValue<double>();
                if (double.IsFinite(d) && d >= int.MinValue && d <= int.MaxValue)
                {
                    result = (int)d;
                    return true;
                }

                return false;
            case JsonValueKind.String:
                return int.TryParse(v.GetValue<string>().Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out result);
            case JsonValueKind.True:
                result = 1;
                return true;
            case JsonValueKind.False:
                return true;
            default:
                return false;
        }
    }

    public static bool TryFloat(JsonNode? node, out float result)
    {
        result = 0;
        if (node is not JsonValue v)
        {
            return false;
        }

        switch (v.GetValueKind())
        {
            case JsonValueKind.Number:
                result = (float)v.GetValue<double>();
                return true;
            case JsonValueKind.String:
                return float.TryParse(v.GetValue<string>().Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out result);
            default:
                return false;
        }
    }

    public static bool TryBool(JsonNode? node, out bool result)
    {
        result = false;
        if (node is not JsonValue v)
        {
            return false;
        }

        switch (v.GetValueKind())
        {
            case JsonValueKind.True:
                result = true;
                return true;
            case JsonValueKind.False:
                return true;
            case JsonValueKind.Number:
                result = v.GetValue<double>() != 0;
                return true;
            case JsonValueKind.String:
                string s = v.GetValue<string>().Trim();
                if (bool.TryParse(s, out result))
                {
                    return true;
                }

                if (int.TryParse(s, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n))
                {
                    result = n != 0;
                    return true;
                }

                return false;
            default:
                return false;
        }
    }
}
