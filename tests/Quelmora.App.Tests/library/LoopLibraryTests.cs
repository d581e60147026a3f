/*
 * Drives the loop list with simulated mouse input and checks what it shows, loads and plays.
 * LibraryFixture builds the panels and by default presses the add-loop button, so a test starts
 * with the packs visible; Tap then opens a pack or picks a loop and runs frames until loading
 * ends. Results are read from the cell texts, the requested resource paths and the static fields
 * of Scrollchild, which the fixture resets before and after each test.
 */
using System.Numerics;
using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.Tests.library;

[Collection(LoopListCollection.Name)]
public sealed class LoopLibraryTests
{
    /// <summary>
    /// The third name starts with the Cyrillic letter U+041D, which looks like a Latin H. It is
    /// escaped because the loop's resource path contains it, and a Latin letter would not match.
    /// </summary>
    private static readonly string[] Packs = ["DnB", "Dub", "\u041Douse", "Trap", "MyMusic"];

    [Fact]
    public void TheListOpensAtThePacksAndAPackShowsDotdotAndItsTenLoops()
    {
        using var f = new LibraryFixture();
        Assert.Equal(Packs, f.CellTexts);
        Assert.Equal(1, f.World.Engine.Prefs.GetInt("oneloop"));

        f.Tap("Trap");
        // Ten loops plus the ".." entry make the 11 cells that other tests count to tell that a
        // pack is open.
        Assert.Equal(["..", "Bass-1", "Bass-2", "Drums-1", "Drums-2", "Subbass-1", "Synth-1", "Synth-2", "Synth-3", "Synth-4", "Synth-5"], f.CellTexts);
        Assert.Equal("Trap", Scrollchild.stell);
        Assert.Equal(-1, Scrollchild.stroka);

        f.Tap("..");
        Assert.Equal(Packs, f.CellTexts);
        Assert.Equal("Trap", Scrollchild.stell); // the last opened pack is kept
        Assert.Null(Scrollchild.stolbec);
    }

    [Fact]
    public void ReleasingALoopLoadsItFromItsPackFolderWithTheCyrillicNameAndStartsThePlayer()
    {
        using var f = new LibraryFixture();
        f.Tap("\u041Douse");
        f.Tap("Bass-1");

        // Opening the pack requests nothing; the single request comes from choosing the loop.
        Assert.Equal(["sound/loop/\u041Douse/Bass-1"], f.Loops.Requested);
        Assert.Equal("\u041Douse/Bass-1", Scrollchild.still);
        Assert.Equal("Bass-1", f.LoopSource.Clip!.Name);
        Assert.True(f.LoopSource.IsPlaying);
        Assert.Equal(play_loop.PauseSprite, f.Parts.Play.GetComponent<UISprite>()!.SpriteName);
        // The flag is false while the loop plays and true while the next press would start it.
        Assert.False(f.Parts.Play.clic);
        // The loop list stays on the pack's level and marks the chosen cell.
        Assert.Equal(11, f.Grid.ChildCount);
        Assert.Equal(Name_press.SelectedSprite, f.Cell("Bass-1").GetComponent<UISprite>()!.SpriteName);
        Assert.Equal("", f.Cell("Arp").GetComponent<UISprite>()!.SpriteName);
    }

    [Fact]
    public void MyMusicOpensTheFileBrowserAndLeavesTheLoopClipAlone()
    {
        using var f = new LibraryFixture();
        f.Tap("DnB");
        f.Tap("Bass-2");
        // Kept so that the later check can prove the same clip object is still on the player.
        AudioClip? clip = f.LoopSource.Clip;
        f.Tap("..");

        Assert.False(f.Parts.Browser.GameObject.ActiveSelf);
        f.Tap("MyMusic");

        Assert.Same(f.Parts.Browser.GameObject, f.Camera.Transform.GetChild(1).GameObject);
        Assert.True(f.Parts.Browser.GameObject.ActiveSelf);
        Assert.Same(clip, f.LoopSource.Clip);
        Assert.Equal(Packs, f.CellTexts); // not taken as a loop choice
        // The one request is for Bass-2, so MyMusic was not looked up as a loop.
        Assert.Single(f.Loops.Requested);
    }

    [Fact]
    public void ReleasingAPackAfterDraggingTheListDoesNotOpenIt()
    {
        using var f = new LibraryFixture();
        Vector2 from = f.ScreenOf(f.Cell("Dub"));
        // Moving 30 pixels before the release makes this a drag of the list instead of a tap on
        // the cell.
        f.World.MouseDrag(from, from + new System.Numerics.Vector2(0, 30), frames: 6);
        f.World.Step(3);

        Assert.Equal(Packs, f.CellTexts);
        Assert.False(f.Cell("Dub").GetComponent<Name_press>()!.drag); // cleared by the release

        // A drag flag left set would make the list ignore this ordinary tap.
        f.Tap("Dub");
        Assert.Equal(11, f.Grid.ChildCount);
    }

    [Fact]
    public void TheAddLoopButtonSendsTheListBackToThePacksAndOpensThePanel()
    {
        using var f = new LibraryFixture();
        f.Tap("Dub");
        // The fixture has already opened the panel, so it is hidden first; otherwise the final
        // Shown check would prove nothing.
        f.Parts.LoopsPanel.GetComponent<LoopPanel>()!.Hide();

        GameObject button = f.Parts.AddLoop.GameObject;
        f.World.MouseDown(f.ScreenOf(button));
        Assert.Equal(ActiveOpen.PressedSprite, button.GetComponent<UISprite>()!.SpriteName);
        // The way back is requested at the press, before the release; the list itself changes in
        // the frames that follow.
        Assert.Equal("..", Scrollchild.stolbec);
        f.World.MouseUp(f.ScreenOf(button));
        f.World.Step(3);

        Assert.Equal(ActiveOpen.NormalSprite, button.GetComponent<UISprite>()!.SpriteName);
        Assert.True(f.Parts.LoopsPanel.GetComponent<LoopPanel>()!.Shown);
        Assert.Equal(Packs, f.CellTexts);
        Assert.Equal(1, f.World.Engine.Prefs.GetInt("oneloop"));
    }

    [Fact]
    public void HidingTheLoopPanelKeepsTheLoopPlaying()
    {
        using var f = new LibraryFixture();
        f.Tap("DnB");
        f.Tap("Drums-1");
        f.Press(f.Parts.LoopsPanel.transformFind("Close"));

        Assert.False(f.Parts.LoopsPanel.GetComponent<LoopPanel>()!.Shown);
        Assert.True(f.LoopSource.IsPlaying);
    }
}
