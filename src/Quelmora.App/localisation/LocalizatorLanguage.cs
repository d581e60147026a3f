using System.Globalization;
using Quelmora.Platform.Core;

namespace Quelmora.App.localisation;

/// <summary>The language shown now, its number formats, localised format strings and the language picker's names. Main thread.</summary>
public static partial class Localizator
{
    private static readonly Dictionary<Language, CultureInfo> cultures = [];

    /// <summary>
    /// Counts the language switches made through <see cref="SetUserLanguage"/>. Components that build their text in
    /// code keep the value they formatted with and format again when it moves (an int compare per frame, no allocation).
    /// </summary>
    public static int LanguageGeneration { get; private set; }

    /// <summary>The language <see cref="GetString(string)"/> shows now, worked out without touching <see cref="defaultLanguage"/>.</summary>
    public static Language CurrentLanguage
    {
        get
        {
            if (DevelopmentEnvironment)
            {
                return DebugLanguage;
            }

            Language safe = SafeLanguage(DeviceLanguage);
            return SupportedLanguages.Contains(safe) ? safe : Language.English;
        }
    }

    /// <summary>Number formats of <see cref="CurrentLanguage"/> (decimal comma in German, Russian, French and so on).</summary>
    public static CultureInfo Culture => CultureOf(CurrentLanguage);

    public static CultureInfo CultureOf(Language language)
    {
        lock (Sync)
        {
            return cultures.TryGetValue(language, out CultureInfo? known) ? known : cultures[language] = FindCulture(language);
        }
    }

    private static CultureInfo FindCulture(Language language)
    {

        string name = language switch
        {
            Language.German => "de-DE",
            Language.Spanish => "es-ES",
            Language.French => "fr-FR",
            Language.Chinese or Language.ChineseSimplified => "zh-CN",
            Language.ChineseTraditional => "zh-TW",
            Language.Japanese => "ja-JP",
            Language.Russian => "ru-RU",
            Language.Korean => "ko-KR",
            Language.Italian => "it-IT",
            Language.Portuguese => "pt-BR",
            _ => "en-US",
        };
        try
        {
            return CultureInfo.GetCultureInfo(name);
        }
        catch (CultureNotFoundException)
        {
            return CultureInfo.InvariantCulture;
        }
    }

    /// <summary>
    /// The string of <paramref name="key"/> used as a composite format with <paramref name="args"/>, numbers in the
    /// shown language's format. A translation whose placeholders are broken falls back to the English format (and is
    /// logged), so a bad string file never takes a screen down.
    /// </summary>
    public static string Format(string key, params object?[] args)
    {
        string format = GetString(key);
        CultureInfo culture = Culture;
        try
        {
            return string.Format(culture, format, args);
        }
        catch (FormatException)
        {
            Error(Engine.Current.Log, "Localizator: bad format string for " + key + " in " + CurrentLanguage);
            try
            {
                return string.Format(culture, GetString(key, Language.English), args);
            }
            catch (FormatException)
            {
                return key;
            }
        }
    }

    /// <summary>A language's name in that language, as a language picker shows it.</summary>
    public static string NativeName(Language language) => language switch
    {
        Language.English => "English",
        Language.German => "Deutsch",
        Language.Spanish => "Español",
        Language.French => "Français",
        Language.Chinese => "中文",
        Language.Japanese => "日本語",
        Language.Russian => "Русский",
        Language.Korean => "한국어",
        Language.Italian => "Italiano",
        Language.Portuguese => "Português",
        _ => language.ToString(),
    };

    /// <summary>The supported language whose <see cref="NativeName"/> or enumeration name is <paramref name="name"/>.</summary>
    public static bool TryParseLanguageName(string? name, out Language language)
    {
        foreach (Language l in SupportedLanguages)
        {
            if (name == NativeName(l) || name == l.ToString())
            {
                language = l;
                return true;
            }
        }

        language = Language.Unknown;
        return false;
    }
}
