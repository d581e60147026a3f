using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Quelmora.TestKit.Http;

/// <summary>
/// Stand-ins for the app's remote services, for tests and the development server:
/// the configuration service (POST /api/v1/get-config: one block per requested provider, chosen by mode),
/// the world clock (GET /api/json/est/now) and the internet check page (GET /admin/files/check_connection.html, which
/// must answer with a body: an empty answer counts as no network).
/// </summary>
public sealed class DevServices
{
    public const string CheckPagePath = "/admin/files/check_connection.html";

    /// <summary>Provider blocks by provider name; "mode" picks "live" or "test" variants when both are present as "name@mode".</summary>
    public Dictionary<string, JsonNode> Providers { get; } = new(StringComparer.Ordinal)
    {
        ["offers"] = JsonNode.Parse("""{"version":"dev-1","config":{"Interstitial":{},"InterstitialKeys":{},"Cycles":[],"StartInterstitial":[],"InterstitialOnSessions":[]}}""")!,
        ["zelkor_behaviour"] = JsonNode.Parse("""{"version":"dev-1","config":{"ads_enabled":false}}""")!,
    };

    /// <summary>The world clock's current time; the answer carries it with a -05:00 offset.</summary>
    public DateTimeOffset Now { get; set; } = new(2026, 3, 14, 15, 9, 26, TimeSpan.Zero);

    public LocalHttpResponse Handle(LocalHttpRequest request) => request.Path switch
    {
        "/api/v1/get-config" when request.Method == "POST" => Config(request),
        "/api/json/est/now" when request.Method == "GET" => Clock(),
        "/generate_204" => new LocalHttpResponse { Status = 204, Reason = "No Content" },
        CheckPagePath => LocalHttpResponse.Text("ok"),
        _ => LocalHttpResponse.Text("not found", 404),
    };

    public static string ClockAnswer(DateTimeOffset utcNow)
    {
        DateTimeOffset est = utcNow.ToOffset(TimeSpan.FromHours(-5));
        return "{\"$id\":\"1\",\"currentDateTime\":\"" + est.ToString("yyyy-MM-dd'T'HH:mmzzz", CultureInfo.InvariantCulture)
            + "\",\"utcOffset\":\"-05:00:00\",\"isDayLightSavingsTime\":false,\"dayOfTheWeek\":\"" + est.DayOfWeek
            + "\",\"timeZoneName\":\"Eastern Standard Time\",\"currentFileTime\":\"" + est.ToFileTime().ToString(CultureInfo.InvariantCulture)
            + "\",\"ordinalDate\":" + est.DayOfYear.ToString(CultureInfo.InvariantCulture)
            + ",\"serviceResponse\":null}";
    }

    private LocalHttpResponse Clock() => LocalHttpResponse.Json(ClockAnswer(Now));

    private LocalHttpResponse Config(LocalHttpRequest request)
    {
        JsonNode? body;
        try
        {
            body = JsonNode.Parse(request.BodyText);
        }
        catch (JsonException)
        {
            return LocalHttpResponse.Text("bad body", 400);
        }

        string mode = body?["mode"]?.GetValue<string>() ?? "test";
        if (body?["configs"] is not JsonArray configs || body["uid"] is null)
        {
            return LocalHttpResponse.Text("missing configs or uid", 400);
        }

        var answer = new JsonObject();
        foreach (JsonNode? option in configs)
        {
            string? provider = option?["provider"]?.GetValue<string>();
            if (provider is null)
            {
                continue;
            }

            JsonNode? block = Providers.GetValueOrDefault(provider + "@" + mode) ?? Providers.GetValueOrDefault(provider);
            if (block is not null)
            {
                answer[provider] = block.DeepClone();
            }
        }

        return LocalHttpResponse.Json(answer.ToJsonString());
    }
}
