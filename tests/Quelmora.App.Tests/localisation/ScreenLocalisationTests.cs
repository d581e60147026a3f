using System.Numerics;
using System.Text.RegularExpressions;
using Quelmora.App.bridges;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.localisation;
using Quelmora.App.scenes;
using Quelmora.App.services;
using Quelmora.App.shell;
using Quelmora.App.Tests.instrument;
using Quelmora.App.Tests.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using SoundCloud;

namespace Quelmora.App.Tests.localisation;

/// <summary>The instrument screen in the user's language, and switching it from the settings while it is shown.</summary>
[Collection(ShellCollection.Name)]
public sealed partial class ScreenLocalisationTests : IDisposable
{
    private InstrumentFixture? f;
    private readonly (string Privacy, string Terms, string Eula, string Base, string Register) consentConfig =
        (ZadAppParamsInside.privacy_url, ZadAppParamsInside.tos_url, ZadAppParamsInside.eula_url, ZadAppParamsInside.base_policy_text, ZadAppParamsInside.register_policy_text);

    public ScreenLocalisationTests()
    {
        BackButton.ResetState();
        Localizator.ResetForTests();

        // All three consent links, and no configured texts: the built-in ones are shown.
        (ZadAppParamsInside.privacy_url, ZadAppParamsInside.tos_url, ZadAppParamsInside.eula_url) = ("https://x.test/p", "https://x.test/t", "https://x.test/e");
        (ZadAppParamsInside.base_policy_text, ZadAppParamsInside.register_policy_text) = ("", "");
    }

    public void Dispose()
    {
        f?.Dispose();
        BackButton.ResetState();
        Localizator.ResetForTests();
        (ZadAppParamsInside.privacy_url, ZadAppParamsInside.tos_url, ZadAppParamsInside.eula_url, ZadAppParamsInside.base_policy_text, ZadAppParamsInside.register_policy_text) = consentConfig;
    }

    private InstrumentFixture Screen(Language? picked, int width = 0, int height = 0)
    {
        f = new InstrumentFixture();
        if (width > 0)
        {
            f.Engine.Screen.SetSize(width, height);
        }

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

    /// <summary>A label's text as words, whichever lines it is shown on.</summary>
    private string TextAt(string path) => LabelAt(path).Text.Replace('\n', ' ');

    private const string SoundCaption = InstrumentScene.MainPanelName + "/KnobsPanel/SOUND";
    private const string VolumeCaption = InstrumentScene.MainPanelName + "/KnobsPanel/Volume_/Caption";
    private const string TailReadout = InstrumentScene.MainPanelName + "/KnobsPanel/cutoff/Value";
    private const string MixReadout = InstrumentScene.MainPanelName + "/RackPanel/DelayMix/Value";
    private const string OctaveHint = InstrumentScene.TopBarName + "/OctaveHint";
    private const string TakesButtonCaption = InstrumentScene.TopBarName + "/" + InstrumentScene.RecordingsButtonAnchorName + "/RecordingsBtn/Label";
    private const string SettingsTitle = "Settings/Edge/Panel/Title";
    private const string BufferValue = "Settings/Edge/Panel/BufferSize/Value";

    public static TheoryData<Language, string, string, string, string, string, string> Captions => new()
    {
        { Language.English, "SOUND", "LOW CUT", "Tail 3.0 s", "30 %", "Settings", "Keys " },
        { Language.Russian, "ЗВУК", "СРЕЗ НЧ", "Хвост 3,0 с", "30 %", "Настройки", "Клавиши " },
        { Language.Japanese, "サウンド", "ローカット", "残響 3.0 秒", "30%", "設定", "キー " },
        { Language.German, "KLANG", "LOW-CUT", "Nachhall 3,0 s", "30 %", "Einstellungen", "Tasten " },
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

    /// <summary>
    /// In the app's own language the knob and dial captions have room to print at their set size: a caption box
    /// narrower than its word shrinks it under the screen's smallest text size.
    /// </summary>
    [Fact]
    public void KnobAndDialCaptionsPrintAtFullSizeInEnglish()
    {
        Screen(Language.English);
        f!.Root.UpdateLayout();
        var shrunk = f.Root.Transform.Find(InstrumentScene.MainPanelName)!.GameObject.GetComponentsInChildren<UILabel>()
            .Where(l => l.GameObject.Name == "Caption" && l.Text.Length > 0 && l.FinalFontSize < l.FontSize - 0.01f)
            .Select(l => $"{l.Text} {l.FinalFontSize:0.0}/{l.FontSize}")
            .ToList();
        Assert.True(shrunk.Count == 0, string.Join(", ", shrunk));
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
        // The panel's title is its button's caption.
        Assert.Equal("Takes", TextAt("RecordingsPanel/Title"));
        Assert.Equal("Takes", TextAt(TakesButtonCaption));
        recordings.SetActive(false);

        UIPopupList picker = f.Root.Transform.Find("Settings/Edge/Panel/Language")!.GameObject.GetComponent<UIPopupList>()!;
        Assert.Equal("English", picker.Value);
        Assert.Contains("Русский", picker.Items);
        picker.Value = "Русский";
        f.World.Step(2);

        Assert.Equal("Russian", f.Engine.Prefs.GetString(Localizator.UserLanguageEntry));
        Assert.Equal("ЗВУК", TextAt(SoundCaption));
        Assert.Equal("СРЕЗ НЧ", TextAt(VolumeCaption));
        Assert.Equal("Хвост 3,0 с", TextAt(TailReadout));
        Assert.Equal("Настройки", TextAt(SettingsTitle));
        Assert.StartsWith("Клавиши ", TextAt(OctaveHint), StringComparison.Ordinal);
        Assert.NotEqual(englishHint, TextAt(OctaveHint));
        Assert.StartsWith("Размер ", TextAt(BufferValue), StringComparison.Ordinal);
        Assert.EndsWith(" мс", TextAt(BufferValue), StringComparison.Ordinal);

        recordings.SetActive(true);
        f.World.Step();
        Assert.Equal("Дубли", TextAt("RecordingsPanel/Title"));
        Assert.Equal("Дубли", TextAt(TakesButtonCaption));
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

    private const string NoInternetTitle = ServicesOnScreen.NotificationName + "/Toast/Title";
    private const string ShareButtonCaption = InstrumentScene.TopBarName + "/" + InstrumentScene.ShareButtonAnchorName + "/" + SharePanel.ShareButtonName + "/Label";
    private const string ShareCard = "SharePanel/" + SharePanel.WindowName + "/Card";
    private const string ConsentLinks = ServicesOnScreen.SettingsPanelPath + "/" + ServicesOnScreen.ConsentRowName;

    private ConsentWindow OpenConsent() => ConsentWindow.Open(new DesktopConsentPlugin(f!.Engine.Prefs), ConsentForm.Base);

    private SharePanel OpenShare()
    {
        SharePanel panel = f!.Root.Transform.Find("SharePanel")!.GameObject.GetComponent<SharePanel>()!;
        panel.Open();
        return panel;
    }

    private static string LinkText(ConsentWindow window, string kind) => window.links[kind].GetComponent<UILabel>()!.Text;

    public static TheoryData<Language, string, string, string, string, string, string, string> ServiceTexts => new()
    {
        { Language.English, "Your privacy", "Quelmora keeps anonymous", "Privacy Policy", "Not now", "Share to SoundCloud", "Share", "No internet connection" },
        { Language.Russian, "Ваша конфиденциальность", "Quelmora хранит", "Политика приватности", "Не сейчас", "Поделиться в SoundCloud", "Поделиться", "Нет подключения к интернету" },
        { Language.Japanese, "プライバシーについて", "Quelmora は改善点", "プライバシーポリシー", "今はしない", "SoundCloud で共有", "共有", "インターネットに接続されていません" },
    };

    /// <summary>The consent window, the share panel and the no-internet notice as the user meets them, in the picked language.</summary>
    [Theory]
    [MemberData(nameof(ServiceTexts))]
    public void ConsentSharingAndTheNoticeAreInThePickedLanguage(Language language, string title, string body, string privacy, string notNow, string share, string shareButton, string noInternet)
    {
        Screen(language);
        ConsentWindow consent = OpenConsent();
        OpenShare();
        Notification.ShowNotification(NotificationType.NoInternet);
        f!.World.Step(2);

        Assert.Equal(title, consent.title!.Text);
        Assert.StartsWith(body, consent.body!.Text, StringComparison.Ordinal);
        Assert.Equal(privacy, LinkText(consent, "privacy"));
        Assert.Equal(notNow, consent.secondary!.GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal(privacy, TextAt(ConsentLinks + "/PrivacyPolicy"));
        Assert.Equal(share, TextAt(ShareCard + "/Title"));
        Assert.Equal(shareButton, TextAt(ShareButtonCaption));
        Assert.Equal(noInternet, TextAt(NoInternetTitle));
        Assert.Contains(SoundCloudSettings.FileName, TextAt(ShareCard + "/NotConfigured/Details"), StringComparison.Ordinal);
        NoLabelShowsAKey();
    }

    [Fact]
    public void ConsentWindowSharePanelAndNoticeFollowALanguagePickedWhileTheyAreOpen()
    {
        Screen(null);
        ConsentWindow consent = OpenConsent();
        SharePanel share = OpenShare();
        share.SignOut();
        Notification.ShowNotification(NotificationType.NoInternet);
        f!.World.Step(2);
        Assert.Equal("Signed out", share.Status);
        Assert.Equal("Licence Agreement", LinkText(consent, "eula"));
        float englishEulaX = consent.links["eula"].Transform.LocalPosition.X;

        f.Root.Transform.Find("Settings/Edge/Panel/Language")!.GameObject.GetComponent<UIPopupList>()!.Value = "Русский";
        f.World.Step(2);

        Assert.Equal("Ваша конфиденциальность", consent.title!.Text);
        Assert.StartsWith("Quelmora хранит", consent.body!.Text, StringComparison.Ordinal);
        Assert.Equal("Принять", consent.primary!.GetComponentInChildren<UILabel>()!.Text);
        Assert.Equal("Лицензионное соглашение", LinkText(consent, "eula"));
        Assert.NotEqual(englishEulaX, consent.links["eula"].Transform.LocalPosition.X);
        Assert.Equal("Условия использования", TextAt(ConsentLinks + "/TermsOfUse"));
        Assert.Equal("Вы вышли", share.Status);
        Assert.Equal("Поделиться", TextAt(ShareButtonCaption));
        Assert.Equal("Нет подключения к интернету", TextAt(NoInternetTitle));
        Assert.Contains("QUELMORA_SOUNDCLOUD_CLIENT_ID", TextAt(ShareCard + "/NotConfigured/Details"), StringComparison.Ordinal);
        Assert.StartsWith("Чтобы делиться записями", TextAt(ShareCard + "/NotConfigured/Message"), StringComparison.Ordinal);
        Assert.Contains("«Sharing to SoundCloud»", TextAt(ShareCard + "/NotConfigured/Message"), StringComparison.Ordinal);
        NoLabelShowsAKey();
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

        ConsentWindow consent = OpenConsent();
        OpenShare();
        foreach (string part in new[] { "NotConfigured", "SignedOut", "SigningIn", "SigningIn/Cancel", "Account", "Account/OpenTrack" })
        {
            f!.Root.Transform.Find(ShareCard + "/" + part)!.GameObject.SetActive(true);
        }

        Notification.ShowNotification(NotificationType.NoInternet);
        f!.World.Step(2);
        f.Root.UpdateLayout();
        var squeezed = new List<string>();
        var cut = new List<string>();
        int looked = 0;
        foreach (UILabel label in f.Root.GameObject.GetComponentsInChildren<UILabel>())
        {
            // A text clamped to its box loses its last lines without a sign: every line must fit.
            if (label.Overflow == LabelOverflow.ClampContent && label.Text.Length > 0
                && TextLayout.Measure(label.Font ?? FontLibrary.Default, label.Text, label.FontSize, label.Width).Height > label.Height + 0.5f)
            {
                cut.Add($"{label.GameObject.Name} '{label.Text}'");
            }

            // Captions localised from keys, and the knobs' and dials' readouts formatted in code.
            // The consent window's texts are written in code; its links take a smaller size together when the row is long.
            bool inConsent = label.GetComponentInParent<ConsentWindow>() is not null;
            bool localised = inConsent || label.GetComponent<RelocalizeUIText>() is not null || label.GameObject.Name is "Value" or "OctaveHint";
            if (!localised || label.Text.Length == 0)
            {
                continue;
            }

            looked++;
            bool oneWord = !label.Text.Any(char.IsWhiteSpace) && !IsCjkSentence(label.Text);
            int nominal = inConsent && label.GameObject.Name.StartsWith("Link_", StringComparison.Ordinal) ? ConsentWindow.LinkFontSize : label.FontSize;
            if (label.FinalFontSize < nominal * 0.55f || (oneWord && label.PrintedSize.Y > label.FinalFontSize * 1.9f))
            {
                squeezed.Add($"{label.GameObject.Name} '{label.Text}' {label.FinalFontSize:0.0}/{label.FontSize}");
            }
        }

        Assert.True(looked > 20, looked + " labels");
        Assert.Equal(3, consent.links.Count);
        Assert.True(squeezed.Count == 0, string.Join("\n", squeezed));
        Assert.True(cut.Count == 0, "lines cut off:\n" + string.Join("\n", cut));
    }

    /// <summary>
    /// The settings rows have room for the longest translation: each caption and each choice prints at its full size
    /// (a shrunk one is the sign of a row too narrow for its language), and the links under them at the screen's smallest text size or more.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void SettingsRowsPrintAtFullSizeInEveryLanguage(Language language)
    {
        Screen(language);
        f!.Root.UpdateLayout();
        Transform panel = f.Root.Transform.Find("Settings/Edge/Panel")!;
        var small = new List<string>();
        foreach (string row in new[] { "Language", "BufferSize", "Notes", "MidiInput" })
        {
            foreach (UILabel label in new[] { panel.Find(row + "Caption")!.GameObject.GetComponent<UILabel>()!, panel.Find(row + "/Value")!.GameObject.GetComponent<UILabel>()! })
            {
                Assert.NotEmpty(label.Text);
                if (label.FinalFontSize < label.FontSize)
                {
                    small.Add($"{row} '{label.Text}' {label.FinalFontSize:0.0}/{label.FontSize}");
                }
            }
        }

        foreach (string link in new[] { "PrivacyPolicy", "TermsOfUse", "PrivacySettings" })
        {
            UILabel label = panel.Find(ServicesOnScreen.ConsentRowName + "/" + link)!.GameObject.GetComponent<UILabel>()!;
            if (label.FinalFontSize < InstrumentScene.SmallestTextUnits)
            {
                small.Add($"{link} '{label.Text}' {label.FinalFontSize:0.0}/{label.FontSize}");
            }
        }

        Assert.True(small.Count == 0, string.Join("\n", small));
    }

    /// <summary>
    /// The top bar in every language: each of its labels (the buttons' captions, the preset box, the hints) prints at
    /// the screen's smallest text size or more, and its parts still sit side by side inside the bar, none over another.
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void TopBarPrintsEveryLabelReadablyInEveryLanguage(Language language)
    {
        Screen(language);
        f!.Root.UpdateLayout();
        Transform bar = f.Root.Transform.Find(InstrumentScene.TopBarName)!;
        var faults = new List<string>();
        int looked = 0;
        foreach (UILabel label in bar.GameObject.GetComponentsInChildren<UILabel>())
        {
            if (label.Text.Length == 0)
            {
                continue;
            }

            looked++;
            if (label.FinalFontSize < InstrumentScene.SmallestTextUnits)
            {
                float needed = TextLayout.Measure(label.Font ?? FontLibrary.Default, label.Text, label.FontSize, 0).Width;
                faults.Add($"{label.Transform.Parent?.GameObject.Name}/{label.GameObject.Name} '{label.Text}' {label.FinalFontSize:0.0}/{label.FontSize} (needs {needed:0} of {label.Width:0})");
            }
        }

        // Left to right: what the bar holds, by the x range each takes in root units.
        var parts = new List<(string Name, float Left, float Right)>();
        foreach (UIWidget widget in bar.GameObject.GetComponentsInChildren<UIWidget>())
        {
            string name = widget.GameObject.Name;
            if (name is "PresetScreen" or "MIX" or "OctaveHint" || widget.GetComponent<UIButton>() is not null)
            {
                Vector2[] corners = widget.WorldCorners;
                parts.Add((name, corners[0].X, corners[2].X));
            }
        }

        parts.Sort((a, b) => a.Left.CompareTo(b.Left));
        for (int i = 0; i < parts.Count; i++)
        {
            if (parts[i].Left < -UIRoot.ReferenceWidth / 2 || parts[i].Right > UIRoot.ReferenceWidth / 2)
            {
                faults.Add($"{parts[i].Name} leaves the bar: {parts[i].Left:0}..{parts[i].Right:0}");
            }

            if (i > 0 && parts[i].Left < parts[i - 1].Right)
            {
                faults.Add($"{parts[i].Name} ({parts[i].Left:0}..{parts[i].Right:0}) lies over {parts[i - 1].Name} ({parts[i - 1].Left:0}..{parts[i - 1].Right:0})");
            }
        }

        Assert.True(looked >= 8, looked + " labels");
        Assert.Equal(8, parts.Count);
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Chinese and Japanese sentences have no spaces and rightly wrap between characters; their punctuation tells them from a one-word caption.</summary>
    private static bool IsCjkSentence(string text) => text.Any(c => c is '。' or '、' or '，' or '：' or '；');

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
