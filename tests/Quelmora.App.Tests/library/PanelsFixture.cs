/*
 * Sets up a headless world, a UI root and the recording panels under it, then runs one frame so
 * that tests start from a stepped screen. The helpers read the look of the screen by child index
 * under the player's PlayRecord object, click through window pixels and load clips. Disposing the
 * fixture disposes the world.
 */
using System.Numerics;
using Quelmora.App.library;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.TestKit;

namespace Quelmora.App.Tests.library;

/// <summary>A headless instrument screen with the recording panels on it.</summary>
public sealed class PanelsFixture : IDisposable
{
    public PanelsFixture(float frameSeconds = 1f / 60f)
    {
        World = new TestWorld(frameSeconds);
        Root = UIRoot.Create();
        Parts = RecordingPanels.Build(Root.Transform);
        World.Step();
    }

    public TestWorld World { get; }

    public UIRoot Root { get; }

    public RecordingPanelsParts Parts { get; }

    public AudioSource Source => Parts.PlayerSource;

    public PlayerRec Player => Parts.Player;

    public GameObject Child(int index) => Parts.Player.PlayRecord!.Transform.GetChild(index).GameObject;

    public string? SpriteOf(GameObject go) => go.GetComponent<UISprite>()?.SpriteName;

    public string? ChildSprite(int index) => SpriteOf(Child(index));

    public string? LabelOf(GameObject? go) => go?.GetComponent<UILabel>()?.Text;

    public float Scrubber => Parts.Player.status!.GetComponent<UISlider>()!.Value;

    /// <summary>Window pixel of an object's centre.</summary>
    public Vector2 ScreenOf(GameObject go)
    {
        // Lays out first, so the position read below is current even if no frame has run since the
        // object moved.
        Root.UpdateLayout();
        Vector3 p = go.Transform.Position;
        return Root.UIToScreen(new Vector2(p.X, p.Y));
    }

    public void Click(GameObject go) => World.Click(ScreenOf(go));

    /// <summary>Puts a clip on the player as a finished recording does.</summary>
    public AudioClip Load(float seconds, int rate = 48000)
    {
        // The product is cut to whole frames: 0.5 s at 48000 Hz gives 24000 frames of two
        // channels.
        var clip = AudioClip.Create("recorded", (int)(seconds * rate), 2, rate, false);
        Source.Clip = clip;
        // Activation comes after the clip is assigned, so the player already has a length to show.
        Player.ChangeActiveON();
        return clip;
    }

    public void Dispose() => World.Dispose();
}
