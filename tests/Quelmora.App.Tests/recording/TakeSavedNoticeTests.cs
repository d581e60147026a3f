using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.App.recording;
using Quelmora.App.scenes;
using Quelmora.App.Tests.library;
using Quelmora.App.Tests.instrument;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.recording;

/// <summary>
/// The notice a saved take raises on the instrument screen, driven through the record button and the notice's own
/// buttons. The save dialog and the folder opener are scripts on paths the test controls.
/// </summary>
[Collection(InstrumentCollection.Name)]
public sealed class TakeSavedNoticeTests : IDisposable
{
    private readonly string bin = Directory.CreateTempSubdirectory("quelmora-helpers-").FullName;
    private readonly InstrumentFixture f = new();

    public void Dispose()
    {
        f.Dispose();
        Directory.Delete(bin, recursive: true);
    }

    private TakeSavedNotice Notice => f.Root.Transform.Find(TakeSavedNotice.ObjectName)!.GameObject.GetComponent<TakeSavedNotice>()!;

    private GameObject Part(string name) => f.Root.Transform.Find(TakeSavedNotice.ObjectName + "/Card/" + name)!.GameObject;

    /// <summary>How strongly the notice's text is drawn (its alpha after the card's).</summary>
    private float Strength()
    {
        f.Root.UpdateLayout();
        return Part("File").GetComponent<UILabel>()!.FinalAlpha;
    }

    private string RecordingsFolder => Path.Combine(f.World.DataFolder, RecordingFiles.DataRecordingsFolderName);

    private string Script(string name, string body)
    {
        string path = Path.Combine(bin, name);
        File.WriteAllText(path, "#!/bin/sh\n" + body + "\n");
        if (!OperatingSystem.IsWindows())
        {
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }

        return path;
    }

    /// <summary>The save dialog as a "zenity" that runs <paramref name="body"/>.</summary>
    private void Dialog(string body)
    {
        Script("zenity", body);
        f.Writer.Dialog = new FileDialog(
            RuntimePlatform.LinuxPlayer,
            new LinuxFileDialog(getEnvironment: name => name == "DISPLAY" ? ":0" : null, searchPath: bin));
    }

    /// <summary>An opener that writes the arguments it was given, each ended by a NUL, to the returned file.</summary>
    private string Opener()
    {
        string got = Path.Combine(bin, "opened");
        string program = Script("opener", $"printf '%s\\0' \"$@\" > '{got}.part' && mv '{got}.part' '{got}'");
        f.Engine.Application.OpenerProgram = () => program;
        return got;
    }

    private static string[] ArgumentsIn(string file)
    {
        Assert.True(SpinWait.SpinUntil(() => File.Exists(file), TimeSpan.FromSeconds(15)), "the opener was not started");
        string all = File.ReadAllText(file);
        return all.Length == 0 ? [] : all[..^1].Split('\0');
    }

    private void RecordStopAndSave()
    {
        f.Tap(f.Recorder("RecBtn"));
        for (int i = 0; i < 10; i++)
        {
            OfflineAudio.Render(f.Engine, 800);
            f.World.Step();
        }

        f.Tap(f.Recorder("RecBtn"));
        Assert.True(f.World.StepUntilSavesEnd(f.Writer));
        f.World.Step();
    }

    public static TheoryData<string, bool> Saves => new()
    {
        // A folder the user picked whose name starts as an option would, with a space in it.
        { "chosen in the dialog", true },
        { "no dialog could be shown", false },
    };

    [Theory]
    [MemberData(nameof(Saves))]
    public void ASavedTakeNamesItsFileAndFolderAndShowInFolderOpensExactlyThatFolder(string label, bool chosen)
    {
        string picked = Path.Combine(f.World.DataFolder, "-takes dir");
        Directory.CreateDirectory(picked);
        Dialog(chosen ? $"echo '{picked}/evening.wav'" : "kill -9 $$");
        string opened = Opener();

        RecordStopAndSave();
        Assert.Equal(SaveOutcome.Saved, f.Writer.LastOutcome);
        string folder = chosen ? picked : RecordingsFolder;
        string file = Assert.Single(Directory.GetFiles(folder, "*.wav"));
        Assert.True(Notice.IsShowing, label);
        Assert.Equal(Path.GetFileName(file), Part("File").GetComponent<UILabel>()!.Text);
        Assert.Equal("Saved in " + folder, Part("Folder").GetComponent<UILabel>()!.Text);
        if (!chosen)
        {
            Assert.Matches(@"^TrackName_rec_\d\d-\d\d-\d\d_\d\d-\d\d-\d\d\.wav$", Path.GetFileName(file));
        }

        f.Tap(Part("ShowInFolder"));
        Assert.Equal([folder], ArgumentsIn(opened));
        f.World.Step();
        Assert.False(Notice.IsShowing);
    }

    [Fact]
    public void AFailedSaveRaisesNoNoticeAndTakesTheLastOneAwayWhileTheSavePanelSaysWhy()
    {
        Dialog($"echo '{f.World.DataFolder}/first.wav'");
        RecordStopAndSave();
        Assert.True(Notice.IsShowing);

        string blocker = Path.Combine(f.World.DataFolder, "not-a-folder");
        File.WriteAllBytes(blocker, [0]);
        Dialog($"echo '{blocker}/take.wav'");
        RecordStopAndSave();
        Assert.Equal(SaveOutcome.Failed, f.Writer.LastOutcome);
        f.World.Step(30);
        Assert.False(Notice.IsShowing);
        GameObject savePanel = f.Root.Transform.Find("SaveTxtPanel")!.GameObject;
        Assert.True(savePanel.ActiveSelf);
        Assert.StartsWith("Save failed: ", savePanel.Transform.Find("Texts/SavePath")!.GameObject.GetComponent<UILabel>()!.Text, StringComparison.Ordinal);
    }

    [Fact]
    public void TheNoticeGoesByItselfStaysWhileThePointerRestsOnItAndItsCrossClosesIt()
    {
        f.RecordTake();
        Assert.True(Notice.IsShowing);
        string first = Notice.ShownFile!;

        // Resting on the card holds it; once the pointer leaves, it fades and goes.
        f.World.MouseMove(f.PixelOf(Part("File")));
        f.World.StepSeconds(TakeSavedNotice.Duration * 2);
        Assert.True(Notice.IsShowing);
        Assert.Equal(1, Strength(), 3);
        f.World.MouseMove(f.PixelOf(f.Recorder("RecTimer")));
        f.World.StepSeconds(TakeSavedNotice.Duration - TakeSavedNotice.FadeSeconds + 0.1);
        Assert.True(Notice.IsShowing);
        Assert.InRange(Strength(), 0.01f, 0.99f);
        f.World.StepSeconds(TakeSavedNotice.FadeSeconds);
        Assert.False(Notice.IsShowing);

        // The next take's notice names the next file, at full strength; the cross takes it away at once.
        f.RecordTake();
        Assert.True(Notice.IsShowing);
        Assert.NotEqual(first, Notice.ShownFile);
        Assert.Equal(1, Strength(), 3);
        f.Tap(Part("Close"));
        f.World.Step();
        Assert.False(Notice.IsShowing);
    }

    [Fact]
    public void WhenTheFolderCannotBeOpenedTheNoticeSaysSoAndStays()
    {
        f.RecordTake();
        string folder = Path.GetDirectoryName(Notice.ShownFile)!;

        f.Tap(Part("ShowInFolder"));
        f.World.Step();
        Assert.True(Notice.IsShowing);
        Assert.Equal("Could not open " + folder, Part("Folder").GetComponent<UILabel>()!.Text);
        Assert.True(f.World.Logged("cannot be opened", LogLevel.Warning));
    }
}

/// <summary>The notice in every language the app speaks, for a take saved deep in the user's folders.</summary>
[Collection(Quelmora.App.Tests.shell.ShellCollection.Name)]
public sealed class TakeSavedNoticeLanguageTests : IDisposable
{
    private InstrumentFixture? f;

    public TakeSavedNoticeLanguageTests() => Localizator.ResetForTests();

    public void Dispose()
    {
        f?.Dispose();
        Localizator.ResetForTests();
    }

    public static TheoryData<Language> AllLanguages => [.. Localizator.SupportedLanguages];

    /// <summary>
    /// Every text of the notice prints on one line at its own size (never under the theme's smallest): the file's
    /// name whole, and a folder too long for the card from its end, after a "…".
    /// </summary>
    [Theory]
    [MemberData(nameof(AllLanguages))]
    public void EveryTextOfTheNoticeIsReadableAndALongFolderGivesWayFromItsStart(Language language)
    {
        f = new InstrumentFixture();
        f.Engine.Prefs.SetString(Localizator.UserLanguageEntry, language.ToString());
        f.World.LoadScene(AppScenes.InstrumentSceneIndex);
        f.World.Step(10);
        string deep = Path.Combine(f.World.DataFolder, "Music", "Sessions of the long winter evenings", "With the band in the garage", "Takes we keep");
        Directory.CreateDirectory(deep);
        f.Writer.Dialog = new FixedSaveChoice(name => new SaveFileChoice(SaveChoiceKind.Chosen, Path.Combine(deep, name)));
        f.Tap(f.Recorder("RecBtn"));
        f.World.Step(5);
        f.Tap(f.Recorder("RecBtn"));
        Assert.True(f.World.StepUntilSavesEnd(f.Writer));
        f.World.Step();

        Transform card = f.Root.Transform.Find(TakeSavedNotice.ObjectName + "/Card")!;
        Assert.True(card.GameObject.ActiveSelf);
        f.Root.UpdateLayout();
        UILabel[] labels = card.GameObject.GetComponentsInChildren<UILabel>();
        Assert.Equal(3, labels.Length);
        foreach (UILabel label in labels)
        {
            Assert.True(label.FinalFontSize >= UITheme.MinTextSize, $"{label.GameObject.Name} '{label.Text}' at {label.FinalFontSize}");
            Assert.True(label.PrintedSize.Y < label.FinalFontSize * 1.9f, $"{label.GameObject.Name} '{label.Text}' breaks across lines");
        }

        string file = Path.GetFileName(Assert.Single(Directory.GetFiles(deep)));
        Assert.Equal(file, card.Find("File")!.GameObject.GetComponent<UILabel>()!.Text);
        string folder = card.Find("Folder")!.GameObject.GetComponent<UILabel>()!.Text;
        Assert.Contains("…", folder, StringComparison.Ordinal);
        Assert.Contains("Takes we keep", folder, StringComparison.Ordinal);
    }
}
