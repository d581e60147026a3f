/*
 * Builds fuzz targets, each a name, some valid seed inputs and a callback that feeds one input to
 * the app's readers. Setup runs once when the target is made; the callback then runs for each
 * input and discards what the readers return. The callbacks write to static app state and to the
 * engine of the world passed in, so they must not run in parallel. TextProvider and the XML
 * helpers serve only the localisation target.
 */
using System.Text;
using System.Xml;
using Quelmora.App.interstitials;
using Quelmora.App.localisation;
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.TestKit;
using Quelmora.TestKit.Fuzzing;

namespace Quelmora.Fuzz;

/// <summary>
/// The app's readers of outside text: the remote configuration (stored answer, its getters and the offers readers) and
/// the localisation files. Each target runs in a headless world of its own, on the calling thread.
/// </summary>
public static class AppTargets
{
    /// <summary>The remote configuration as the service might answer it, read the way the app reads a stored answer.</summary>
    public static FuzzTarget RemoteConfiguration(TestWorld world)
    {
        byte[] packed = File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "default_storage_config.json"));
        // A compact seed holding both providers and the parameter names queried below, so that
        // mutations often hit structure the readers look at.
        byte[] small = """{"offers":{"version":"7","config":{"Interstitial":{"A":{"interval":30}},"Cycles":[["A","A"]],"StartInterstitial":["A"],"InterstitialKeys":{"OpenLoops":true},"InterstitialOnSessions":[{"Cycles":0,"StartInterstitial":0}]}},"zelkor_behaviour":{"version":"2","config":{"x":1.5,"b":true,"s":"t","a":[1,2]}}}"""u8.ToArray();
        AcsInfoManager reader = new GameObject("AcsInfo").AddComponent<AcsInfoManager>();
        return new FuzzTarget("remote configuration", [packed, small], input =>
        {
            // Invalid UTF-8 becomes replacement characters instead of throwing, so broken bytes
            // still reach the JSON parser.
            string text = Encoding.UTF8.GetString(input);
            world.Engine.Prefs.SetString(GCCconfigsHandler.StorageKey, text);
            GCCconfigsHandler.jsonNode = Json.TryParse(text);
            foreach (string provider in new[] { "offers", "zelkor_behaviour" })
            {
                // Each name is asked of both providers through six getters, 2 x 6 x 6 = 72 calls
                // per input. This covers absent members and wrong types too: in the small seed, x
                // is 1.5 under zelkor_behaviour and missing under offers.
                foreach (string param in new[] { "Interstitial", "Cycles", "x", "b", "s", "a" })
                {
                    _ = GCCconfigsHandler.GetParamToString(provider, param);
                    _ = GCCconfigsHandler.GetParamToInt(provider, param);
                    _ = GCCconfigsHandler.GetParamFloat(provider, param);
                    _ = GCCconfigsHandler.GetParamBool(provider, param);
                    _ = GCCconfigsHandler.GetParamObject(provider, param);
                    _ = GCCconfigsHandler.GetParamJSONArray(provider, param);
                }
            }

            // The component is reused for every input, so these two members are reset to keep one
            // input's offers from affecting the next. The key matches the one in the small seed.
            reader.markData = new MarkData { InterstitialKeys = [new InterstitialKey { key = "OpenLoops" }] };
            reader.interstitialData = [];
            if (Json.Member(GCCconfigsHandler.jsonNode, AcsInfoManager.OffersKey) is { } offers)
            {
                // The offers node is turned back into text and parsed again, so InitOffers gets a
                // tree separate from jsonNode.
                reader.InitOffers(Json.TryParse(Json.Text(offers)));
            }
        });
    }

    /// <summary>A localisation file in the place of the app's "loc" text resource; the strings are then looked up.</summary>
    public static FuzzTarget Localisation(TestWorld world)
    {
        // Registered once; later inputs only replace the bytes it holds.
        var files = new TextProvider();
        world.Engine.Resources.AddProvider(files);
        ZadAppParamsInside.availableLanguages = ["EN", "RU", "DE"];
        string resources = Path.Combine(AppContext.BaseDirectory, "Resources");
        byte[][] seeds = [ShortLoc(Path.Combine(resources, "loc.xml")), File.ReadAllBytes(Path.Combine(resources, "user_loc.xml"))];
        // Up to eight keys come from the unmutated seed, so a mutated file may lack them;
        // "missing" adds a lookup meant to fail.
        string[] keys = [.. ReadKeys(seeds[0]).Take(8), "missing"];
        return new FuzzTarget("localisation", seeds, input =>
        {
            // The bytes must be in place before Init, which is run again for each input.
            files.Set("loc", input);
            Localizator.Init();
            foreach (string key in keys)
            {
                _ = Localizator.GetString(key);
            }

            // Covers a key from the seed, an unknown key and a bracket that never closes in one
            // string.
            _ = Localizator.Localize("[" + keys[0] + "] and [missing] and [unclosed");
        });
    }

    // The app's file with its languages and first lines: the same structure, small enough for many runs.
    private static byte[] ShortLoc(string file)
    {
        // With no resolver, the document cannot pull in external entities or DTDs.
        var document = new XmlDocument { XmlResolver = null };
        document.Load(file);
        XmlElement body = document.DocumentElement!;
        XmlNode text = body["Text"]!;
        // Keeps the first 12 child elements, so 40 would lose 28. The array is a snapshot:
        // removing nodes while walking the live child list would disturb the walk.
        foreach (XmlNode extra in text.ChildNodes.OfType<XmlElement>().Skip(12).ToArray())
        {
            text.RemoveChild(extra);
        }

        return Encoding.UTF8.GetBytes(document.OuterXml);
    }

    /// <summary>
    /// Takes UTF-8 without a byte order mark, as ShortLoc produces, since LoadXml rejects a leading
    /// mark. A Line without a text attribute yields an empty key.
    /// </summary>
    private static IEnumerable<string> ReadKeys(byte[] loc)
    {
        var document = new XmlDocument { XmlResolver = null };
        document.LoadXml(Encoding.UTF8.GetString(loc));
        return document.GetElementsByTagName("Line").OfType<XmlElement>().Select(e => e.GetAttribute("text"));
    }

    private sealed class TextProvider : IResourceProvider
    {
        private readonly Dictionary<string, byte[]> texts = new(StringComparer.Ordinal);

        public void Set(string path, byte[] bytes) => texts[path] = bytes;

        /// <summary>
        /// Succeeds only for a stored path, matched case-sensitively, and a requested type that a
        /// TextAsset can be assigned to; otherwise the asset is null.
        /// </summary>
        public bool TryLoad(string path, Type type, out object? asset)
        {
            asset = texts.TryGetValue(path, out byte[]? bytes) && type.IsAssignableFrom(typeof(TextAsset)) ? new TextAsset(path, bytes) : null;
            return asset is not null;
        }

        public IEnumerable<string> List(string folder, Type type) => [];
    }
}
