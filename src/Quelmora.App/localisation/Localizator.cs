/*
 * Keeps a table of key, language and text, and answers lookups in the language the user or the
 * device has chosen. The first lookup runs Init, which settles the default language from the
 * configured tokens and then imports the base file and its extensions. GetString works out the
 * language anew on each call, so a new pick needs no reload; SetUserLanguage stores it, raises the
 * generation number and notifies subscribers. Localize builds on GetString to fill bracketed keys
 * in longer texts. Import and table lookups share one lock, and load errors are logged rather than
 * thrown, so a bad file leaves strings missing but the app running.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml;
using Quelmora.App.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.App.localisation;

/// <summary>Languages by name, in the order of the platform's language list (values 0 to 42).</summary>
public enum Language
{
    /// <summary>
    /// Member names are data: the saved pick, the system language and the elements under
    /// "Languages" are all matched to them by exact spelling. Renaming one breaks those matches.
    /// </summary>
    Afrikaans,
    Arabic,
    Basque,
    Belarusian,
    Bulgarian,
    Catalan,
    Chinese,
    Czech,
    Danish,
    Dutch,
    English,
    Estonian,
    Faroese,
    Finnish,
    French,
    German,
    Greek,
    Hebrew,
    Hungarian,
    Icelandic,
    Indonesian,
    Italian,
    Japanese,
    Korean,
    Latvian,
    Lithuanian,
    Norwegian,
    Polish,
    Portuguese,
    Romanian,
    Russian,
    SerboCroatian,
    Slovak,
    Slovenian,
    Spanish,
    Swedish,
    Thai,
    Turkish,
    Ukrainian,
    Vietnamese,
    /// <summary>
    /// SafeLanguage folds this and the next member into Chinese before the language is compared
    /// with the supported ones.
    /// </summary>
    ChineseSimplified,
    ChineseTraditional,
    /// <summary>
    /// As a pick it means "no pick": SetUserLanguage deletes the preference for it and
    /// DeviceLanguage ignores it.
    /// </summary>
    Unknown,
}

/// <summary>
/// The app's localised strings, read once from the XML text resources "loc", "user_loc" and "fake_update_loc".
/// Screen texts carry keys in square brackets (<see cref="Localize"/>). Initialises itself on first use. Main thread.
/// </summary>
public static partial class Localizator
{
    public const string DebugLanguageEntry = "debug_language";
    /// <summary>
    /// Read only in the development environment, where a missing value counts as 1 (on).
    /// </summary>
    public const string EditorDebugEntry = "localizator_editor_debug";

    /// <summary>Preference holding the language the user picked in the settings ("" follows the device).</summary>
    public const string UserLanguageEntry = "user_language";

    /// <summary>
    /// The base file must load: if it fails, the table stays empty and the extension files are not
    /// read.
    /// </summary>
    public const string basic_filename = "loc";
    /// <summary>
    /// Optional files, read in this order. They only fill gaps, so the base file wins over both and
    /// the first over the second.
    /// </summary>
    public static readonly string[] ext_filenames = ["user_loc", "fake_update_loc"];

    /// <summary>
    /// Matches the configured language tokens exactly and by case: "EN" is known, "en" is not.
    /// </summary>
    public static readonly IReadOnlyDictionary<string, Language> LanguageKeyCompare = new Dictionary<string, Language>(StringComparer.Ordinal)
    {
        ["US"] = Language.English,
        ["EN"] = Language.English,
        ["GB"] = Language.English,
        ["AU"] = Language.English,
        ["DE"] = Language.German,
        ["ES"] = Language.Spanish,
        ["FR"] = Language.French,
        ["CN"] = Language.Chinese,
        ["ZH"] = Language.Chinese,
        ["JP"] = Language.Japanese,
        ["JA"] = Language.Japanese,
        ["RU"] = Language.Russian,
        ["KR"] = Language.Korean,
        ["KO"] = Language.Korean,
        ["IT"] = Language.Italian,
        ["PT"] = Language.Portuguese,
    };

    /// <summary>The ten languages the app is translated into.</summary>
    public static readonly IReadOnlyList<Language> SupportedLanguages =
    [
        Language.English, Language.German, Language.Spanish, Language.French, Language.Chinese,
        Language.Japanese, Language.Russian, Language.Korean, Language.Italian, Language.Portuguese,
    ];

    /// <summary>
    /// Second choice when a string lacks the requested language. Import settles it, and
    /// GetString(key) sets it again on each call.
    /// </summary>
    public static Language defaultLanguage = Language.English;
    public static bool DefLangLoaded;
    /// <summary>
    /// Replaces the device's language in GetString(key), but only while DevelopmentEnvironment is
    /// true.
    /// </summary>
    public static Language DebugLanguage = Language.English;
    /// <summary>
    /// Set even when loading failed, so a broken file is not parsed again at each lookup.
    /// </summary>
    public static bool isInited;
    /// <summary>
    /// Gates error lines as well as info lines.
    /// </summary>
    public static bool DebugMode = true;

    /// <summary>True when running in the authoring tool during development; device builds never use <see cref="DebugLanguage"/>.</summary>
    public static bool DevelopmentEnvironment;

    /// <summary>
    /// The configured languages in token order, repeats kept: "US" and "EN" together give English
    /// twice.
    /// </summary>
    public static Language[] languages = [];

    /// <summary>
    /// Key to language to text. Keys are compared by ordinal, so case matters.
    /// </summary>
    private static readonly Dictionary<string, Dictionary<Language, string>> strings = new(StringComparer.Ordinal);
    /// <summary>
    /// Element name inside a "Line" to language. The base file fills it and the extension files are
    /// read with the same tags.
    /// </summary>
    private static readonly Dictionary<string, Language> languageTags = new(StringComparer.Ordinal);
    private static Action? initedEvent;
    private static Action? languageChanged;

    // The table is class-wide, but several engines may run side by side on their own threads (test worlds, tools):
    // imports, lookups and subscriptions take this guard. On the app's one main thread it is never contended.
    private static readonly object Sync = new();

    /// <summary>Subscribers run once initialisation has finished.</summary>
    public static event Action onInitedEvent
    {
        // A handler added after initialisation is not called at once; it waits for the next Init.
        add
        {
            lock (Sync)
            {
                initedEvent += value;
            }
        }

        remove
        {
            lock (Sync)
            {
                initedEvent -= value;
            }
        }
    }

    /// <summary>Raised after <see cref="SetUserLanguage"/> changed the language; labels localised by <see cref="LocalizeUIText"/> re-localise on it.</summary>
    public static event Action LanguageChanged
    {
        // The event is static and keeps its subscribers alive, so each must unsubscribe, as
        // LanguageFollower.Disable does.
        add
        {
            lock (Sync)
            {
                languageChanged += value;
            }
        }

        remove
        {
            lock (Sync)
            {
                languageChanged -= value;
            }
        }
    }

    /// <summary>
    /// Counts keys, not translations. Reading it does not start initialisation, so it is 0 until
    /// Init or a first lookup.
    /// </summary>
    public static int StringCount => strings.Count;

    public static IReadOnlyDictionary<string, Language> LanguageTags => languageTags;

    public static IEnumerable<string> Keys => strings.Keys;

    /// <summary>The device language: the user's pick from the settings if any, else the OS language.</summary>
    public static Language DeviceLanguage
    {
        // Evaluated on each read, so a new pick counts at once. A pick that does not parse falls
        // through to the system language, and a system language with no member of the same name
        // becomes Unknown.
        get
        {
            Engine engine = Engine.Current;
            if (Enum.TryParse(engine.Prefs.GetString(UserLanguageEntry), ignoreCase: false, out Language picked) && picked != Language.Unknown)
            {
                return picked;
            }

            return Enum.TryParse(engine.Application.SystemLanguage.ToString(), ignoreCase: false, out Language os) ? os : Language.Unknown;
        }
    }

    public static Language SafeLanguage(Language language) =>
        language is Language.ChineseSimplified or Language.ChineseTraditional ? Language.Chinese : language;

    /// <summary>
    /// Always imports again, even when already initialised. The event is raised after the lock is
    /// released, so a handler waiting on another thread's lookup cannot deadlock.
    /// </summary>
    public static void Init()
    {
        lock (Sync)
        {
            InitLocked();
        }

        initedEvent?.Invoke();
    }

    private static void EnsureInited()
    {
        if (!isInited)
        {
            Init();
        }
    }

    /// <summary>
    /// The caller must hold Sync. A failure to settle the language does not stop the import that
    /// follows.
    /// </summary>
    private static void InitLocked()
    {
        Logger log = Engine.Current.Log;
        Preferences prefs = Engine.Current.Prefs;
        if (DevelopmentEnvironment && prefs.GetInt(EditorDebugEntry, 1) == 1)
        {
            string name = prefs.GetString(DebugLanguageEntry, "English");
            Info(log, "Localizator: DebugLanguage is " + name);
            // TryParse also accepts numbers, even undefined ones such as "99"; IsDefined rejects
            // those. On failure DebugLanguage keeps its value.
            if (Enum.TryParse(name, ignoreCase: false, out Language debug) && Enum.IsDefined(debug))
            {
                DebugLanguage = debug;
            }
            else
            {
                Error(log, "Localizator: Cant set debug language");
            }
        }

        // Absent tokens are turned into an exception so that they end in the same logged state as
        // other failures: Unknown and not loaded.
        try
        {
            SettleDefaultLanguage(log, ZadAppParamsInside.availableLanguages ?? throw new InvalidOperationException("no language tokens"));
        }
        catch (Exception ex)
        {
            defaultLanguage = Language.Unknown;
            DefLangLoaded = false;
            Error(log, "Localizator: Can't load default language!");
            Error(log, "Localizator: " + ex.Message);
        }

        ImportStrings(log, Engine.Current.Resources);
        isInited = true;
    }

    /// <summary>The string for the key in the language chosen for this device.</summary>
    public static string GetString(string key)
    {
        EnsureInited();

        // Traditional Chinese becomes Chinese, which is supported; Thai is not in the list, so it
        // becomes English.
        Language safe = SafeLanguage(DeviceLanguage);
        Language language = SupportedLanguages.Contains(safe) ? safe : Language.English;
        // Stored before the debug override, so a string missing in the debug language falls back
        // to the device's language.
        defaultLanguage = language;
        if (DevelopmentEnvironment)
        {
            language = DebugLanguage;
        }

        return GetString(key, language);
    }

    /// <summary>Whether the string table has the key (no error is logged when it has not).</summary>
    public static bool HasKey(string key)
    {
        // CatalogueNames.Display asks here first, because GetString answers an unknown key with a
        // visible message.
        EnsureInited();
        lock (Sync)
        {
            return strings.ContainsKey(key);
        }
    }

    /// <summary>The string for the key in the language, else in the default language, else in English, else the key.</summary>
    public static string GetString(string key, Language language)
    {
        EnsureInited();
        lock (Sync)
        {
            if (strings.TryGetValue(key, out Dictionary<Language, string>? entry))
            {
                // The first hit wins. With French requested, German as default and an entry
                // holding only English and German, the result is the German text.
                if (entry.TryGetValue(language, out string? s) || entry.TryGetValue(defaultLanguage, out s) || entry.TryGetValue(Language.English, out s))
                {
                    return s;
                }

                return key;
            }
        }

        // An unknown key returns this message, not the key itself, so the gap shows on screen. It
        // is logged after the lock is released.
        string result = "String '" + key + "' not found (dl: " + (DefLangLoaded ? "True" : "False") + ")";
        Error(Engine.Current.Log, "Localizator: " + result);
        return result;
    }

    /// <summary>The text with every bracketed key (brackets included) replaced by its string.</summary>
    public static string Localize(string source)
    {
        if (string.IsNullOrEmpty(source))
        {
            return source ?? "";
        }

        // Only letters, digits, underscores and white space count as a key, so "[Bass-1]" stays as
        // it is, brackets included.
        MatchCollection matches = KeyPattern().Matches(source);
        if (matches.Count == 0)
        {
            return source;
        }

        var result = new StringBuilder(source.Length + 32);
        int copied = 0;
        foreach (Match m in matches)
        {
            // The match excludes its brackets, hence the steps of one. In "Hi [back]!" the match
            // starts at 4 with length 4: open is 3, so "Hi " is copied, and copying resumes at 9
            // with "!". Inserted strings are not scanned for further keys.
            int open = m.Index - 1;
            result.Append(source, copied, open - copied);
            result.Append(GetString(m.Value));
            copied = m.Index + m.Length + 1;
        }

        result.Append(source, copied, source.Length - copied);
        return result.ToString();
    }

    /// <summary>
    /// Only stores the preference; InitLocked reads it, so it takes effect at the next Init.
    /// </summary>
    public static void SetEditorDebug(bool state)
    {
        Info(Engine.Current.Log, "Editor Debug Set State: " + (state ? "True" : "False"));
        Engine.Current.Prefs.SetInt(EditorDebugEntry, state ? 1 : 0);
    }

    /// <summary>Makes the app show the language (Unknown follows the device again) and tells screens to re-localise.</summary>
    public static void SetUserLanguage(Language language)
    {
        Preferences prefs = Engine.Current.Prefs;
        if (language == Language.Unknown)
        {
            prefs.DeleteKey(UserLanguageEntry);
        }
        else
        {
            prefs.SetString(UserLanguageEntry, language.ToString());
        }

        prefs.Save();
        // Must come before the event: LanguageFollower records this number as seen while handling
        // it, and with the old number it would relabel again on its next Enable. CatalogueLabel
        // notices the switch by polling the number.
        LanguageGeneration++;
        languageChanged?.Invoke();
    }

    /// <summary>
    /// A new mutable static field must be reset here too, or its value leaks from one test into the
    /// next.
    /// </summary>
    internal static void ResetForTests()
    {
        strings.Clear();
        languageTags.Clear();
        languages = [];
        defaultLanguage = Language.English;
        DefLangLoaded = false;
        DebugLanguage = Language.English;
        isInited = false;
        DebugMode = true;
        DevelopmentEnvironment = false;
        initedEvent = null;
        languageChanged = null;
    }

    // Equivalent to "(?<=\[)(\w*\s*\d*)*(?=\])" (letters, digits, underscores and white space between brackets), written
    // without nested quantifiers so a long unclosed bracket cannot make matching take exponential time.
    [GeneratedRegex(@"(?<=\[)[\w\s]*(?=\])", RegexOptions.CultureInvariant)]
    private static partial Regex KeyPattern();

    /// <summary>
    /// Takes the device language if the tokens include it, else English, else the first token's
    /// language. With tokens "DE" and "FR", a Thai device gets German.
    /// </summary>
    private static void SettleDefaultLanguage(Logger log, string[] tokens)
    {
        var line = new StringBuilder("Localizator: available_tokens (app_config.txt): ");
        foreach (string token in tokens)
        {
            line.Append(token).Append("; ");
        }

        Info(log, line.ToString());
        var converted = new List<Language>();
        foreach (string token in tokens)
        {
            // A null or unknown token is logged and skipped; the others still count.
            if (token is not null && LanguageKeyCompare.TryGetValue(token, out Language language))
            {
                converted.Add(language);
            }
            else
            {
                Error(log, "Localizator: Language token " + token + " is invalid!");
            }
        }

        line.Clear().Append("Localizator: Languages converted: ");
        foreach (Language language in converted)
        {
            line.Append(language).Append("; ");
        }

        Info(log, line.ToString());
        // With no usable token the languages array is left as it was.
        if (converted.Count == 0)
        {
            defaultLanguage = Language.Unknown;
            DefLangLoaded = false;
            return;
        }

        // This is the user's pick when there is one, although the log line below calls it the
        // system language.
        Language device = DeviceLanguage;
        Language safe = SafeLanguage(device);
        Info(log, "Localizator: Real SystemLanguage is " + device);
        Info(log, "Localizator: Safe SystemLanguage is " + safe);
        languages = [.. converted];
        if (converted.Contains(safe))
        {
            Info(log, "Localizator: Default Language is " + safe);
            defaultLanguage = safe;
            DefLangLoaded = true;
            return;
        }

        Info(log, "Localizator: Default Language not loaded;");
        Language chosen;
        if (converted.Contains(Language.English))
        {
            Info(log, "Localizator: Inconsistent: Can set English");
            chosen = Language.English;
        }
        else
        {
            Info(log, "Localizator: Inconsistent: Can't set English, get first");
            chosen = converted[0];
        }

        defaultLanguage = chosen;
        DebugLanguage = chosen;
        Info(log, "Localizator: Inconsistent: DefaultLanguage is " + chosen);
        DefLangLoaded = true;
    }

    /// <summary>
    /// Clears the table first, so a repeated import does not mix old strings with new ones.
    /// </summary>
    private static void ImportStrings(Logger log, ResourceLibrary resources)
    {
        strings.Clear();
        try
        {
            XmlElement? body = LastBody(resources, basic_filename, required: true);
            if (body is null)
            {
                Error(log, "Localizator: <body> tag in loc file could not found!");
            }
            else
            {
                languageTags.Clear();
                if (Last(body, "Languages") is { } languagesElement)
                {
                    foreach (XmlElement child in languagesElement.ChildNodes.OfType<XmlElement>())
                    {
                        // One unknown language name makes the whole base import fail, through the
                        // catch below.
                        if (!Enum.TryParse(child.Name, ignoreCase: false, out Language language) || !Enum.IsDefined(language) || char.IsDigit(child.Name[0]))
                        {
                            throw new FormatException("'" + child.Name + "' is no language");
                        }

                        languageTags[child.GetAttribute("tag")] = language;
                    }
                }

                languageTags[""] = Language.English;
                // The tags must be read before this, because ReadText skips elements whose name is
                // not a known tag.
                ReadText(Last(body, "Text"), strings);
            }
        }
        catch (Exception ex) when (ex is XmlException or FormatException or IOException or InvalidOperationException)
        {
            // Drops what was read before the failure, so the table is never left half filled.
            strings.Clear();
            Error(log, "Localizator: Can't load loc file! (" + ex.Message + ")");
            return;
        }

        foreach (string file in ext_filenames)
        {
            try
            {
                // A missing extension file is normal and is skipped without a log line.
                if (resources.TryLoad<TextAsset>(file) is null)
                {
                    continue;
                }

                XmlElement? body = LastBody(resources, file, required: false);
                if (body is null)
                {
                    Error(log, "Localizator: <body> tag in user_loc file could not found!");
                    continue;
                }

                XmlElement text = Last(body, "Text") ?? throw new FormatException(file + " has no <Text>");

                // An extension file is taken whole or not at all, so a broken one cannot cost the strings already read.
                var taken = new Dictionary<string, Dictionary<Language, string>>(StringComparer.Ordinal);
                if (text.HasChildNodes)
                {
                    // Passing the main table leaves out translations it already has.
                    ReadText(text, taken, strings);
                }

                foreach ((string key, Dictionary<Language, string> entry) in taken)
                {
                    if (!strings.TryGetValue(key, out Dictionary<Language, string>? existing))
                    {
                        strings[key] = entry;
                        continue;
                    }

                    foreach ((Language language, string value) in entry)
                    {
                        // Adds only missing languages: if "play" exists in English and the file
                        // brings English and German, only the German text is added.
                        existing.TryAdd(language, value);
                    }
                }
            }
            catch (Exception ex) when (ex is XmlException or FormatException or IOException)
            {
                // The loop goes on, so one broken extension does not block the next.
                Error(log, "Localizator: Can't load loc file! (" + ex.Message + ")");
            }
        }
    }

    /// <summary>
    /// A missing resource throws when required and gives null otherwise. Null can also mean that
    /// the root element is not "body".
    /// </summary>
    private static XmlElement? LastBody(ResourceLibrary resources, string file, bool required)
    {
        TextAsset? asset = resources.TryLoad<TextAsset>(file);
        if (asset is null)
        {
            return required ? throw new IOException("text resource '" + file + "' is missing") : null;
        }

        var document = new XmlDocument { XmlResolver = null };
        // A document with a DTD raises XmlException, which ImportStrings catches and logs; with no
        // resolver, nothing external is fetched.
        using (var reader = XmlReader.Create(new StringReader(asset.Text), new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null }))
        {
            document.Load(reader);
        }

        return document.ChildNodes.OfType<XmlElement>().LastOrDefault(e => e.Name == "body");
    }

    /// <summary>
    /// Looks at direct children only; when a name repeats, the last one counts.
    /// </summary>
    private static XmlElement? Last(XmlElement parent, string name) => parent.ChildNodes.OfType<XmlElement>().LastOrDefault(e => e.Name == name);

    /// <summary>Adds the lines of a "Text" element, last line first, never replacing a (key, language) already present.</summary>
    private static void ReadText(XmlElement? text, Dictionary<string, Dictionary<Language, string>> into, Dictionary<string, Dictionary<Language, string>>? alreadyTaken = null)
    {
        if (text is null)
        {
            return;
        }

        XmlElement[] lines = [.. text.ChildNodes.OfType<XmlElement>().Where(e => e.Name == "Line")];
        // Going backwards with TryAdd makes the later line win: if two lines share a key and give
        // English "Play" and then "Start", "Start" is kept.
        for (int i = lines.Length - 1; i >= 0; i--)
        {
            string key = lines[i].GetAttribute("text");
            var seen = new HashSet<string>(StringComparer.Ordinal);
            foreach (XmlElement child in lines[i].ChildNodes.OfType<XmlElement>().Reverse())
            {
                // One child per tag: the last of a name is the one used.
                if (!seen.Add(child.Name) || !languageTags.TryGetValue(child.Name, out Language language))
                {
                    continue;
                }

                // Checked per language, so a known key can still gain a translation it lacks.
                if (alreadyTaken is not null && alreadyTaken.TryGetValue(key, out Dictionary<Language, string>? old) && old.ContainsKey(language))
                {
                    continue;
                }

                if (!into.TryGetValue(key, out Dictionary<Language, string>? entry))
                {
                    entry = [];
                    into[key] = entry;
                }

                string value = child.InnerText;
                // An empty element stores the key as its text. It then counts as a translation, so
                // GetString shows the key instead of falling back to another language.
                entry.TryAdd(language, value.Length == 0 ? key : value);
            }
        }
    }

    private static void Info(Logger log, string line)
    {
        if (DebugMode)
        {
            log.Info(line);
        }
    }

    /// <summary>
    /// With DebugMode off, failed loads and unknown keys leave no trace in the log.
    /// </summary>
    private static void Error(Logger log, string line)
    {
        if (DebugMode)
        {
            log.Error(line);
        }
    }
}
