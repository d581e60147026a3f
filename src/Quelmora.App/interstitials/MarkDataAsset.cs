using System.Text;
using System.Text.Json.Nodes;
using Quelmora.App.services;
using Quelmora.Platform.Storage;

namespace Quelmora.App.interstitials;

/// <summary>
/// The mark keys asset on disk: "ScriptableObject/Mark/MarkData.asset", JSON
/// <c>{"InterstitialKeys":[{"key":"OpenLoops","isShowing":true}, ...]}</c>. The resource folders cache it, so every
/// reader of the path (the marks, the ad-config reader) works on the one instance the configuration switches.
/// </summary>
public static class MarkDataAsset
{
    public const string Extension = ".asset";

    public static void Register(ResourceLibrary resources) =>
        resources.RegisterFileLoader<MarkData>(Extension, (_, bytes) => Parse(Encoding.UTF8.GetString(bytes)));

    /// <summary>The app's mark keys, or null when the asset is missing or broken.</summary>
    public static MarkData? Load(ResourceLibrary resources)
    {
        Register(resources);
        return resources.TryLoad<MarkData>(MarkData.ResourcePath);
    }

    public static MarkData? Parse(string text)
    {
        if (Json.Member(Json.TryParse(text.TrimStart('\uFEFF')), "InterstitialKeys") is not JsonArray keys)
        {
            return null;
        }

        var data = new MarkData();
        foreach (JsonNode? k in keys)
        {
            data.InterstitialKeys.Add(new InterstitialKey
            {
                key = Json.StringOf(Json.Member(k, "key")) ?? "",
                isShowing = Json.TryBool(Json.Member(k, "isShowing"), out bool on) && on,
            });
        }

        return data;
    }
}
