/*
 * Builds the text of the analytics debug lines, so that bridges for different platforms word them
 * alike. A bridge formats the details with one of the helpers, then passes them with a title to
 * Line, which puts the platform in front. Nothing is written here; the caller decides whether to
 * log or keep the result.
 */
using System.Globalization;
using System.Text.Encodings.Web;
using System.Text.Json;

namespace Quelmora.App.analytics.AnalyticsManager;

/// <summary>Titles and details of the analytics calls' debug lines, shared by the platform bridges.</summary>
internal static class CallTexts
{
    /// <summary>
    /// Shared by several bridges, so changing a title changes the lines of each bridge that uses
    /// it.
    /// </summary>
    public const string LogEvent = "Log Event";
    public const string LogEventWithData = "Log Event With Data";
    public const string SetUserProperty = "Set User Property";
    public const string SetOnceUserProperty = "Set Once User Property";
    public const string UnsetUserProperty = "Unset User Property";
    public const string AddUserProperty = "Add User Property";
    public const string AppendUserProperty = "Append User Property";
    public const string PrependUserProperty = "Prepend User Property";
    public const string SetUserProperties = "Set User Properties";

    private static readonly JsonSerializerOptions JsonOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    /// <summary>
    /// The platform becomes part of the format string, so it must not contain braces. Title and
    /// details are arguments, so braces in JSON pass through unchanged. "Mock", "Unset User
    /// Property" and "Property: coins" give "Call Mock. Unset User Property, Property: coins".
    /// </summary>
    public static string Line(string platform, string title, string details) =>
        string.Format(CultureInfo.InvariantCulture, "Call " + platform + ". {0}, {1}", title, details);

    public static string EventName(string name) => string.Format(CultureInfo.InvariantCulture, "Log Event Name: {0}", name);

    /// <summary>
    /// Takes data already turned into text, so the caller chooses its form.
    /// </summary>
    public static string EventWithData(string name, string dataText) =>
        string.Format(CultureInfo.InvariantCulture, "Log Event Name: {0}, Data: {1}", name, dataText);

    public static string Data(Dictionary<string, string>? data) => string.Format(CultureInfo.InvariantCulture, "Data: {0}", Json(data));

    public static string PropertyValue(string property, string value) =>
        string.Format(CultureInfo.InvariantCulture, "Property: {0}, Value: {1}", property, value);

    public static string Property(string property) => string.Format(CultureInfo.InvariantCulture, "Property: {0}", property);

    public static string PropertyAmount(string property, int amount) =>
        string.Format(CultureInfo.InvariantCulture, "Property: {0}, Amount: {1}", property, amount);

    public static string Properties(string properties) => string.Format(CultureInfo.InvariantCulture, "Properties: {0}", properties);

    /// <summary>The map as one JSON object of string values ("null" for a missing map).</summary>
    public static string Json(Dictionary<string, string>? data) => JsonSerializer.Serialize(data, JsonOptions);
}
