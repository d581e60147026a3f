/*
 * The first class feeds small XML string tables to the localizer and checks how it chooses a
 * language, looks up keys, fills bracketed text, formats numbers and reports broken input. Its
 * constructor writes three files, and each test normally sets the device language and offered
 * tokens before the first lookup, because that lookup starts the loading. Results are read from
 * returned strings, static state and the log. The second class loads the shipped files and checks
 * that they are complete. Static state is shared, so the tests belong to one collection.
 */
using System.Xml;
using Quelmora.App.localisation;
using Quelmora.App.services;
using Quelmora.App.Tests.services;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.localisation;

[Collection(SdkStateCollection.Name)]
public sealed class LocalizatorTests : IDisposable
{
    /// <summary>
    /// Covers the awkward entries: an unknown tag (xx), a key with one language only, an empty
    /// text, a key given twice, and a Russian format string that asks for argument {2} when the
    /// test passes just two.
    /// </summary>
    private const string Base = """
        <body>
          <Languages><English tag="en"/><Russian tag="ru"/><German tag="de"/><Japanese tag="ja"/><Chinese tag="zh"/></Languages>
          <Text>
            <Line text="hello"><en>Hello</en><ru>Привет</ru><de>Hallo</de><zh>你好</zh><xx>ignored</xx></Line>
            <Line text="only_en"><en>Only English</en></Line>
            <Line text="only_de"><de>Nur Deutsch</de></Line>
            <Line text="empty"><en></en></Line>
            <Line text="twice"><en>first</en></Line>
            <Line text="twice"><en>second</en><ru>второй</ru></Line>
            <Line text="shared"><en>base</en></Line>
            <Line text="fmt"><en>{0:0.0} of {1}</en><ru>{0:0.0} из {2}</ru><de>{0:0.0} von {1}</de></Line>
          </Text>
        </body>
        """;

    /// <summary>
    /// Shares one key with the base file and adds one of its own, so that precedence and extension
    /// can both be seen.
    /// </summary>
    private const string User = """
        <body><Text>
          <Line text="shared"><en>user</en><ru>пользователь</ru></Line>
          <Line text="user_key"><en>from user</en></Line>
        </Text></body>
        """;

    /// <summary>
    /// Repeats both user keys. Its values should show only where the files before it have none for
    /// that language.
    /// </summary>
    private const string FakeUpdate = """
        <body><Text>
          <Line text="shared"><ru>обновление</ru><de>Update</de></Line>
          <Line text="user_key"><en>from fake</en></Line>
        </Text></body>
        """;

    private readonly ServiceWorld sw = new();

    /// <summary>
    /// The files must be in place before Init or a first lookup, since either one loads the table.
    /// </summary>
    public LocalizatorTests()
    {
        sw.WriteResource("loc.xml", Base);
        sw.WriteResource("user_loc.xml", User);
        sw.WriteResource("fake_update_loc.xml", FakeUpdate);
    }

    public void Dispose() => sw.Dispose();

    /// <summary>
    /// Sets the two inputs of the language choice. Call it before Init or the first GetString.
    /// </summary>
    private void Device(SystemLanguage language, params string[] tokens)
    {
        sw.Engine.Application.SystemLanguage = language;
        ZadAppParamsInside.availableLanguages = tokens;
    }

    [Fact]
    public void DeviceLanguageAmongTheTokensIsTheDefault()
    {
        // US is accepted as a token for English, and the resulting list keeps the order of the
        // tokens.
        Device(SystemLanguage.Russian, "RU", "US");
        Localizator.Init();
        Assert.Equal(Language.Russian, Localizator.defaultLanguage);
        Assert.True(Localizator.DefLangLoaded);
        Assert.Equal([Language.Russian, Language.English], Localizator.languages);
        string[] info = sw.Lines(LogLevel.Info);
        Assert.Contains("Localizator: available_tokens (app_config.txt): RU; US; ", info);
        Assert.Contains("Localizator: Languages converted: Russian; English; ", info);
        Assert.Contains("Localizator: Real SystemLanguage is Russian", info);
        Assert.Contains("Localizator: Default Language is Russian", info);
        Assert.Equal("Привет", Localizator.GetString("hello"));
    }

    [Fact]
    public void DeviceLanguageOutsideTheTokensTakesTheFirstWithoutEnglish()
    {
        // Neither Japanese nor English is offered, so the first token, DE, decides the default
        // that Init leaves.
        Device(SystemLanguage.Japanese, "DE", "FR");
        Localizator.Init();
        string[] info = sw.Lines(LogLevel.Info);
        Assert.Contains("Localizator: Default Language not loaded;", info);
        Assert.Contains("Localizator: Inconsistent: Can't set English, get first", info);
        Assert.Contains("Localizator: Inconsistent: DefaultLanguage is German", info);
        Assert.Equal(Language.German, Localizator.defaultLanguage);
        Assert.True(Localizator.DefLangLoaded);

        // The first lookup makes Japanese the default; "only_de" has neither Japanese nor English, so the key comes back.
        Assert.Equal("only_de", Localizator.GetString("only_de"));
        Assert.Equal(Language.Japanese, Localizator.defaultLanguage);
        // There is no Japanese text for this key, but there is an English one, which is used
        // before falling back to the key.
        Assert.Equal("Hello", Localizator.GetString("hello"));
    }

    [Fact]
    public void EnglishIsTakenWhenOffered()
    {
        // EN wins although DE stands before it: English is preferred over the first token.
        Device(SystemLanguage.Japanese, "DE", "EN");
        Localizator.Init();
        Assert.Contains("Localizator: Inconsistent: Can set English", sw.Lines(LogLevel.Info));
        Assert.Equal(Language.English, Localizator.defaultLanguage);
    }

    [Fact]
    public void TokensAreCaseSensitive()
    {
        Device(SystemLanguage.English, "us", "XX");
        Localizator.Init();
        Assert.Contains("Localizator: Language token us is invalid!", sw.Lines(LogLevel.Error));
        Assert.Contains("Localizator: Language token XX is invalid!", sw.Lines(LogLevel.Error));
        Assert.Equal(Language.Unknown, Localizator.defaultLanguage);
        Assert.False(Localizator.DefLangLoaded);
        // With no valid token the default stays Unknown, and the dl value in the text reports
        // DefLangLoaded as false.
        Assert.Equal("String 'abc' not found (dl: False)", Localizator.GetString("abc"));
    }

    /// <summary>
    /// Both Chinese variants lead to the one zh text. Dutch and Unknown have no supported language
    /// and end at English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.ChineseTraditional, "你好")]
    [InlineData(SystemLanguage.ChineseSimplified, "你好")]
    [InlineData(SystemLanguage.Dutch, "Hello")]
    [InlineData(SystemLanguage.German, "Hallo")]
    [InlineData(SystemLanguage.Unknown, "Hello")]
    public void LookupsUseTheSafeSupportedDeviceLanguage(SystemLanguage device, string expected)
    {
        Device(device, "EN", "ZH", "DE");
        Assert.Equal(expected, Localizator.GetString("hello"));
    }

    [Fact]
    public void FilesTakePrecedenceInOrderAndLastLineWins()
    {
        Device(SystemLanguage.English, "EN");
        // Precedence is settled per language, not per key. The base file has only English for
        // "shared", so Russian comes from the user file and German from the last one, although the
        // user file also has an English value.
        Assert.Equal("base", Localizator.GetString("shared", Language.English));
        Assert.Equal("пользователь", Localizator.GetString("shared", Language.Russian));
        Assert.Equal("Update", Localizator.GetString("shared", Language.German));
        Assert.Equal("from user", Localizator.GetString("user_key", Language.English));
        // Inside one file the rule is the reverse: the later of two lines with the same key wins.
        Assert.Equal("second", Localizator.GetString("twice", Language.English));
        Assert.Equal("второй", Localizator.GetString("twice", Language.Russian));
        // An empty text counts as missing, so the key itself is returned.
        Assert.Equal("empty", Localizator.GetString("empty", Language.English));
        Assert.DoesNotContain("ignored", Localizator.GetString("hello", Language.Korean));
    }

    [Fact]
    public void UnknownKeyGivesTheNotFoundTextAndAnError()
    {
        Device(SystemLanguage.English, "EN");
        Assert.Equal("String 'abc' not found (dl: True)", Localizator.GetString("abc"));
        Assert.Contains("Localizator: String 'abc' not found (dl: True)", sw.Lines(LogLevel.Error));
    }

    /// <summary>
    /// Only a closed bracket around a well-formed key is replaced. An open bracket, or a name with
    /// a hyphen, stays in the text exactly as written.
    /// </summary>
    [Theory]
    [InlineData("[hello], [only_en]!", "Hello, Only English!")]
    [InlineData("[only_en][hello]", "Only EnglishHello")]
    [InlineData("no keys here", "no keys here")]
    [InlineData("", "")]
    [InlineData("[not closed", "[not closed")]
    [InlineData("[a-b]", "[a-b]")]
    public void LocalizeReplacesEveryBracketedKey(string source, string expected)
    {
        Device(SystemLanguage.English, "EN");
        Assert.Equal(expected, Localizator.Localize(source));
    }

    [Fact]
    public void LongUnclosedBracketDoesNotHang()
    {
        Device(SystemLanguage.English, "EN");
        // Two long runs after an opening bracket that never closes would make a backtracking
        // pattern very slow; the text must come back unchanged.
        string text = "[" + new string('a', 5000) + " " + new string('1', 5000);
        Assert.Equal(text, Localizator.Localize(text));
    }

    /// <summary>
    /// Three ways to fail: a language name that isn't known, XML that breaks off, and no file at
    /// all, for which null stands.
    /// </summary>
    [Theory]
    [InlineData("<body><Languages><Klingon tag=\"kl\"/></Languages><Text/></body>")]
    [InlineData("<body><Text>")]
    [InlineData(null)]
    public void BrokenBaseFileLeavesTheTableEmpty(string? baseText)
    {
        sw.WriteResource("loc.xml", baseText ?? "");
        if (baseText is null)
        {
            File.Delete(Path.Combine(sw.ContentFolder, "Resources", "loc.xml"));
        }

        Device(SystemLanguage.English, "EN");
        Localizator.Init();
        // The user file is intact, yet nothing from it is loaded: without a base table the count
        // stays 0. The default language still counts as loaded, because it comes from the tokens
        // and not from the file.
        Assert.Equal(0, Localizator.StringCount);
        Assert.Contains(sw.Lines(LogLevel.Error), l => l.StartsWith("Localizator: Can't load loc file! (", StringComparison.Ordinal));
        Assert.Equal("String 'hello' not found (dl: True)", Localizator.GetString("hello"));
    }

    [Fact]
    public void BaseFileWithoutBodyIsReported()
    {
        // Well-formed XML without a body gets a message of its own, separate from the load error.
        sw.WriteResource("loc.xml", "<root/>");
        Device(SystemLanguage.English, "EN");
        Localizator.Init();
        Assert.Contains("Localizator: <body> tag in loc file could not found!", sw.Lines(LogLevel.Error));
    }

    /// <summary>
    /// The cases are a missing body, a body without Text, and XML that breaks off. The first has
    /// its own message; the other two share the load error.
    /// </summary>
    [Theory]
    [InlineData("<root/>", "Localizator: <body> tag in user_loc file could not found!")]
    [InlineData("<body><Languages/></body>", "Localizator: Can't load loc file! (")]
    [InlineData("<body><Text><Line", "Localizator: Can't load loc file! (")]
    public void BrokenExtensionFileKeepsTheOtherFiles(string userText, string message)
    {
        sw.WriteResource("user_loc.xml", userText);
        Device(SystemLanguage.English, "EN");
        Assert.Equal("Hello", Localizator.GetString("hello"));
        // The user file would have given "from user"; with it unreadable, the next file supplies
        // the key.
        Assert.Equal("from fake", Localizator.GetString("user_key"));
        Assert.Contains(sw.Lines(LogLevel.Error), l => l.StartsWith(message, StringComparison.Ordinal));
    }

    [Fact]
    public void EditorDebugSwitchIsStoredAndTheDebugLanguageUsed()
    {
        Device(SystemLanguage.English, "EN", "DE");
        Localizator.SetEditorDebug(false);
        Assert.Contains("Editor Debug Set State: False", sw.Lines(LogLevel.Info));
        Assert.Equal(0, sw.Engine.Prefs.GetInt("localizator_editor_debug"));
        Localizator.SetEditorDebug(true);

        // The development flag and the stored language must both be set before the first lookup.
        // German then wins over the English device.
        Localizator.DevelopmentEnvironment = true;
        sw.Engine.Prefs.SetString("debug_language", "German");
        Assert.Equal("Hallo", Localizator.GetString("hello"));
        Assert.Contains("Localizator: DebugLanguage is German", sw.Lines(LogLevel.Info));
    }

    [Fact]
    public void BadDebugLanguageIsReported()
    {
        Device(SystemLanguage.English, "EN");
        Localizator.DevelopmentEnvironment = true;
        // This isn't a name of any Language value, so it can't be converted and an error is
        // logged.
        sw.Engine.Prefs.SetString("debug_language", "Elvish");
        Localizator.Init();
        Assert.Contains("Localizator: Cant set debug language", sw.Lines(LogLevel.Error));
    }

    [Fact]
    public void UserPickedLanguageOverridesTheDevice()
    {
        Device(SystemLanguage.English, "EN", "DE");
        int changed = 0;
        Localizator.LanguageChanged += () => changed++;
        Localizator.SetUserLanguage(Language.German);
        Assert.Equal("Hallo", Localizator.GetString("hello"));
        // Unknown withdraws the user's choice, and the device language applies again. This counts
        // as a change too, so the event has fired twice.
        Localizator.SetUserLanguage(Language.Unknown);
        Assert.Equal("Hello", Localizator.GetString("hello"));
        Assert.Equal(2, changed);
    }

    /// <summary>
    /// Russian fails on {2} and falls back to the English string but keeps the Russian decimal
    /// comma. Japanese has no string of its own, so it takes the English one without an error and
    /// writes a decimal point.
    /// </summary>
    [Theory]
    [InlineData(Language.German, "1,5 von 2")]
    [InlineData(Language.Russian, "1,5 of 2")]
    [InlineData(Language.Japanese, "1.5 of 2")]
    public void FormatUsesTheLanguagesNumbersAndFallsBackToEnglishOnABrokenString(Language picked, string expected)
    {
        Device(SystemLanguage.English, "EN", "DE", "RU");
        Localizator.SetUserLanguage(picked);
        Assert.Equal(expected, Localizator.Format("fmt", 1.5f, 2));
        // The error must appear for Russian and must be absent for the other two.
        Assert.Equal(picked == Language.Russian, sw.Lines(LogLevel.Error).Contains("Localizator: bad format string for fmt in Russian"));
    }

    [Theory]
    [InlineData("hELLO wORLD", "Hello world")]
    [InlineData("", "")]
    [InlineData("x", "X")]
    public void FirstToUpperLowersTheRest(string text, string expected) => Assert.Equal(expected, LocalizeUIText.FirstToUpper(text));

    /// <summary>
    /// Case is changed after the keys are replaced and affects the whole text: "Only English NOW"
    /// becomes "Only english now".
    /// </summary>
    [Theory]
    [InlineData(false, false, "[hello] [only_en]", "Привет Only English")]
    [InlineData(true, false, "[hello]", "ПРИВЕТ")]
    [InlineData(false, true, "[only_en] NOW", "Only english now")]
    public void LabelIsLocalisedOnceOnItsFirstFrame(bool upper, bool first, string text, string expected)
    {
        Device(SystemLanguage.Russian, "RU", "EN");
        var go = new GameObject("label");
        UILabel label = go.AddComponent<UILabel>();
        label.Text = text;
        // The object is inactive while the component is added and configured, so nothing can run
        // before the flags are set.
        go.SetActive(false);
        LocalizeUIText localize = go.AddComponent<LocalizeUIText>();
        localize.upperText = upper;
        localize.firstToUpper = first;
        go.SetActive(true);
        // Activation alone doesn't load the strings; the first frame does.
        Assert.False(Localizator.isInited);
        sw.World.Step();
        Assert.Equal(expected, label.Text);
        Assert.True(Localizator.isInited);
        sw.World.Step();
        // The component removes itself after its work, so later changes to the label aren't
        // localised again.
        Assert.Null(go.GetComponent<LocalizeUIText>());
    }
}

/// <summary>The shipped string files.</summary>
[Collection(SdkStateCollection.Name)]
public sealed class ShippedStringsTests
{
    private static readonly string Resources = Path.Combine(AppContext.BaseDirectory, "Resources");

    [Theory]
    [InlineData("loc")]
    [InlineData("user_loc")]
    [InlineData("fake_update_loc")]
    public void EveryLineHasAllTenLanguages(string file)
    {
        var doc = new XmlDocument();
        doc.Load(Path.Combine(Resources, file + ".xml"));
        XmlNodeList lines = doc.SelectNodes("/body/Text/Line")!;
        Assert.NotEmpty(lines.Cast<XmlElement>());
        foreach (XmlElement line in lines)
        {
            // Only elements with visible text are counted, so a blank translation fails like a
            // missing one. The sorted list must equal the ten tags exactly, which also rejects a
            // repeated or extra tag; the key is shown on failure.
            string[] tags = [.. line.ChildNodes.OfType<XmlElement>().Where(e => e.InnerText.Trim().Length > 0).Select(e => e.Name)];
            Assert.True(tags.Order().SequenceEqual(new[] { "de", "en", "es", "fr", "it", "ja", "ko", "pt", "ru", "zh" }), line.GetAttribute("text"));
        }
    }

    [Fact]
    public void TheTenLanguagesAreDeclaredAndResolve()
    {
        // This test uses a plain TestWorld, so it clears the static state itself, before and,
        // through finally, also after a failed assertion.
        ServiceWorld.ResetStatics();
        using var world = new Quelmora.TestKit.TestWorld(contentFolder: AppContext.BaseDirectory);
        try
        {
            ZadAppParamsInside.availableLanguages = ["EN", "DE", "ES", "FR", "ZH", "JA", "RU", "KO", "IT", "PT"];
            Localizator.Init();
            // Leaving out the empty tag, the languages behind the tags must be the supported ones,
            // each exactly once.
            Assert.Equal(Localizator.SupportedLanguages.Order(), Localizator.LanguageTags.Where(t => t.Key.Length > 0).Select(t => t.Value).Order());
            // The keys are copied first, so the lookups in the loop can't disturb the enumeration.
            foreach (string key in Localizator.Keys.ToArray())
            {
                Assert.All(Localizator.SupportedLanguages, l => Assert.DoesNotContain("not found", Localizator.GetString(key, l), StringComparison.Ordinal));
            }

            Assert.Equal("Запись", Localizator.GetString("menu_record", Language.Russian));
            Assert.Equal("録音", Localizator.GetString("menu_record", Language.Japanese));
        }
        finally
        {
            ServiceWorld.ResetStatics();
        }
    }
}
