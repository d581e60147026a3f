using System.Text.RegularExpressions;
using Quelmora.App.localisation;
using Quelmora.App.scenes;
using Quelmora.App.shell;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.localisation;

/// <summary>The instrument screen in the user's language, and switching it from the settings while it is shown.</summary>
[Collection(ShellCollection.Name)]
public sealed partial class ScreenLocalisationTests : IDisposable
{
    private InstrumentFixture? f;

    public ScreenLocalisationTests()
    {
        BackButton.ResetState();
        Localizator.ResetForTests();
    }

    public void Dispose()
    {
        f?.Dispose();
        BackButton.ResetState();
        Localizator.ResetForTests();
    }

    private InstrumentFixture Screen(Language? picked)
    {
        f = new InstrumentFixture();
        if (picked is { } language)
        {
            // As a language picked in an earlier run: the preference is there when the screen is built.
            f.Engine.Prefs.SetString(Localizator.UserLanguageEntry, language.ToString());
            f.World.LoadScene(AppScenes.InstrumentSceneIndex);
            f.World.Step(10);
        }

        return f;
    }

    private UILabel LabelAt(string path) => f!.Root.Transform.Find(path)!.GameObject.GetComponent<UILabel>()!;

    private string TextAt(string path) => LabelAt(path).Text;

    private const string SoundCaption = InstrumentScene.MainPanelName + "/KnobsPanel/SOUND";
    private const string VolumeCaption = InstrumentScene.MainPanelName + "/KnobsPanel/Volume_/Caption";
    private const string TailReadout = InstrumentScene.MainPanelName + "/KnobsPanel/cutoff/Value";
    private const string MixReadout = InstrumentScene.MainPanelName + "/RackPanel/DelayMix/Value";
    private const string OctaveHint = InstrumentScene.TopBarName + "/OctaveHint";
    private const string SettingsTitle = "Settings/Edge/Panel/Title";
    private const string BufferValue = "Settings/Edge/Panel/BufferSize/Value";

    public static TheoryData<Language, string, string, string, string, string, string> Captions => new()
    {
        { Language.English, "SOUND", "VOLUME", "Tail 3.0 s", "30 %", "Settings", "Keys " },
        { Language.Russian, "ЗВУК", "ГРОМКОСТЬ", "Хвост 3,0 с", "30 %", "Настройки", "Клавиши " },
        { Language.Japanese, "サウンド", "音量", "残響 3.0 秒", "30%", "設定", "キー " },
        { Language.German, "KLANG", "LAUTSTÄRKE", "Nachhall 3,0 s", "30 %", "Einstellungen", "Tasten " },
    };

    [Theory]
    [MemberData(nameof(Captions))]
    public void ScreenIsBuiltInThePickedLanguage(Language language, string sound, string volume, string tail, string mix, string settings, string hint)
    {
        Screen(language);
        Assert.Equal(sound, TextAt(SoundCaption));
        Assert.Equal(volume, TextAt(VolumeCaption));
        Assert.Equal(tail, TextAt(TailReadout));
        Assert.Equal(mix, TextAt(MixReadout));
        Assert.Equal(settings, TextAt(SettingsTitle));
        Assert.StartsWith(hint, TextAt(OctaveHint), StringComparison.Ordinal);
        NoLabelShowsAKey();
    }

    [Fact]
    public void PickingALanguageInTheSettingsRelabelsTheShownScreen()
    {
        Screen(null);
        Assert.Equal("SOUND", TextAt(SoundCaption));
        Assert.Equal("Tail 3.0 s", TextAt(TailReadout));
        string englishBuffer = TextAt(BufferValue);
        Assert.Matches(@"^\d+ frames · \d+\.\d ms$", englishBuffer);
        string englishHint = TextAt(OctaveHint);

        // The recordings list was shown once in English, then hidden before the switch.
        GameObject recordings = f!.Root.Transform.Find("RecordingsPanel")!.GameObject;
        recordings.SetActive(true);
        f.World.Step();
        Assert.Equal("Recordings", TextAt("RecordingsPanel/Title"));
        recordings.SetActive(false);

        UIPopupList picker = f.Root.Transform.Find("Settings/Edge/Panel/Language")!.GameObject.GetComponent<UIPopupList>()!;
        Assert.Equal("English", picker.Value);
        Assert.Contains("Русский", picker.Items);
        picker.Value = "Русский";
        f.World.Step(2);

        Assert.Equal("Russian", f.Engine.Prefs.GetString(Localizator.UserLanguageEntry));
        Assert.Equal("ЗВУК", TextAt(SoundCaption));
        Assert.Equal("ГРОМКОСТЬ", TextAt(VolumeCaption));
        Assert.Equal("Хвост 3,0 с", TextAt(TailReadout));
        Assert.Equal("Настройки", TextAt(SettingsTitle));
        Assert.StartsWith("Клавиши ", TextAt(OctaveHint), StringComparison.Ordinal);
        Assert.NotEqual(englishHint, TextAt(OctaveHint));
        Assert.StartsWith("Размер ", TextAt(BufferValue), StringComparison.Ordinal);
        Assert.EndsWith(" мс", TextAt(BufferValue), StringComparison.Ordinal);

        recordings.SetActive(true);
        f.World.Step();
        Assert.Equal("Записи", TextAt("RecordingsPanel/Title"));
        NoLabelShowsAKey();

        // Back to English from the same list; rewriting the buffer sizes chose none of them.
        picker.Value = "English";
        f.World.Step(2);
        Assert.Equal("SOUND", TextAt(SoundCaption));
        Assert.Equal("Tail 3.0 s", TextAt(TailReadout));
        Assert.Equal(englishHint, TextAt(OctaveHint));
        Assert.Equal(englishBuffer, TextAt(BufferValue));
        Assert.False(f.Engine.Prefs.HasKey(ShellPanels.BufferSizePreference));
    }

    [Fact]
    public void AMissingKeyOnTheScreenShowsTheNotFoundTextAndIsLogged()
    {
        Screen(Language.Russian);
        UILabel label = LabelAt(SoundCaption);
        label.Text = "[no_such_caption]";
        label.GameObject.AddComponent<LocalizeUIText>();
        f!.World.Step();
        Assert.Equal("String 'no_such_caption' not found (dl: False)", label.Text);
        Assert.True(f.World.Logged("Localizator: String 'no_such_caption' not found (dl: False)", LogLevel.Error));
    }

    public static TheoryData<Language> AllLanguages => [.. Localizator.SupportedLanguages];

    /// <summary>
    /// Labels shrink to fit rather than overflow, so the fault a long translation makes is a caption shrunk past
    /// reading, or a word broken across two lines: every localised label of the screen and its panels (opened) stays
    /// at 55 % of its size or more, and a one-word caption on one line.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void EveryCaptionStaysReadableInEveryLanguage(Language language)
    {
        Screen(language);
        foreach (string panel in new[] { "RecordingsPanel", "RecordingsPanel/Confirm", "LoopsPanel" })
        {
            f!.Root.Transform.Find(panel)!.GameObject.SetActive(true);
        }

        f!.World.Step(2);
        f.Root.UpdateLayout();
        var squeezed = new List<string>();
        int looked = 0;
        foreach (UILabel label in f.Root.GameObject.GetComponentsInChildren<UILabel>())
        {
            // Captions localised from keys, and the knobs' and dials' readouts formatted in code.
            bool localised = label.GetComponent<RelocalizeUIText>() is not null || label.GameObject.Name is "Value" or "OctaveHint";
            if (!localised || label.Text.Length == 0)
            {
                continue;
            }

            looked++;
            bool oneWord = !label.Text.Any(char.IsWhiteSpace);
            if (label.FinalFontSize < label.FontSize * 0.55f || (oneWord && label.PrintedSize.Y > label.FinalFontSize * 1.9f))
            {
                squeezed.Add($"{label.GameObject.Name} '{label.Text}' {label.FinalFontSize:0.0}/{label.FontSize}");
            }
        }

        Assert.True(looked > 20, looked + " labels");
        Assert.True(squeezed.Count == 0, string.Join("\n", squeezed));
    }

    /// <summary>Every label of the screen, shown or not, carries a string and no key: the hidden ones' keys all exist.</summary>
    private void NoLabelShowsAKey()
    {
        foreach (UILabel label in f!.Root.GameObject.GetComponentsInChildren<UILabel>(includeInactive: true))
        {
            Assert.DoesNotContain("not found", label.Text, StringComparison.Ordinal);
            foreach (Match key in BracketedKey().Matches(label.Text))
            {
                Assert.Contains(key.Groups[1].Value, Localizator.Keys);
                Assert.False(label.GameObject.ActiveInHierarchy, label.GameObject.Name + " still shows " + key.Value);
            }
        }
    }

    [GeneratedRegex(@"\[(\w+)\]")]
    private static partial Regex BracketedKey();
}
