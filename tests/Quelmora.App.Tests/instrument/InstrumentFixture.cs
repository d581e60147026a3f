using System.Numerics;
using Quelmora.App.effects;
using Quelmora.App.instrument;
using Quelmora.App.scenes;
using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;
using Quelmora.TestKit;
using Quelmora.TestKit.Audio;

namespace Quelmora.App.Tests.instrument;

/// <summary>
/// The instrument's class-wide fields, and the rack's that its dials write, are shared by the whole process:
/// these tests run one at a time, in the rack tests' collection.
/// </summary>
public static class InstrumentCollection
{
    public const string Name = Quelmora.App.Tests.effects.RackStatics.Name;
}

/// <summary>
/// Serves short test clips for the sample paths (each key a sine at its own note) and records every path asked
/// for; paths in <see cref="Missing"/> are not served.
/// </summary>
public sealed class RecordingSounds : IResourceProvider
{
    private readonly Dictionary<string, AudioClip> clips = [];

    public List<string> Requested { get; } = [];

    public HashSet<string> Missing { get; } = [];

    public float Seconds { get; set; } = 0.5f;

    public bool TryLoad(string path, Type type, out object? asset)
    {
        asset = null;
        if (!path.StartsWith(SoundCatalogue.PresetRoot, StringComparison.Ordinal) || !type.IsAssignableFrom(typeof(AudioClip)))
            return false;
        Requested.Add(path);
        if (Missing.Contains(path))
            return false;
        if (!clips.TryGetValue(path, out AudioClip? clip))
        {
            string key = path[(path.LastIndexOf('/') + 1)..];
            float hz = SoundKeys.TryGetMidi(key, out int midi) ? (float)SoundKeys.FrequencyOf(midi) : 440f;
            clip = OfflineAudio.SineClip(hz, seconds: Seconds, amplitude: 0.2f, name: path);
            clips[path] = clip;
        }
        asset = clip;
        return true;
    }

    public IEnumerable<string> List(string folder, Type type) => [];
}

/// <summary>A headless world with the instrument scene loaded; restores every class-wide field it touches.</summary>
public class InstrumentFixture : IDisposable
{
    /// <summary>Level of one key's fundamental in the left channel of a 48 kHz stereo render.</summary>
    protected static double Level(float[] stereo, int midi) =>
        Signals.ToneLevel(stereo, 2, 0, SoundKeys.FrequencyOf(midi), 48000);

    public InstrumentFixture(bool builtInSounds = false, string? dataFolder = null)
    {
        ResetStatics();
        World = new TestWorld(dataFolder: dataFolder);
        AudioSystem.For(World.Engine);
        if (!builtInSounds)
            World.Engine.Resources.InsertProvider(0, Sounds);
        AppScenes.Register(World.Engine.Scenes);
        World.LoadScene(AppScenes.InstrumentSceneIndex);
        World.Step(10);
    }

    public TestWorld World { get; }

    public RecordingSounds Sounds { get; } = new();

    public Engine Engine => World.Engine;

    public UIRoot Root => GameObject.Find(InstrumentScene.UiRootName)!.GetComponent<UIRoot>()!;

    public AudioMixer Mixer => GameObject.Find(InstrumentScene.KeyboardName)!.GetComponent<audiosave>()!.mixerGr!.Mixer;

    public Key KeyNamed(string name) => GameObject.Find(InstrumentScene.KeyboardName)!.Transform.Find(name)!.GameObject.GetComponent<Key>()!;

    public int SoundPlayers => GameObject.Find(InstrumentScene.CameraName)!.Transform.Count(t => t.GameObject.Name == "SoundPlayer" && !t.GameObject.IsDestroyed);

    /// <summary>The window pixel at the centre of an object's widget.</summary>
    public Vector2 PixelOf(GameObject go)
    {
        Root.UpdateLayout();
        Vector2[] c = go.GetComponent<UIWidget>()!.WorldCorners;
        return Root.UIToScreen((c[0] + c[2]) * 0.5f);
    }

    /// <summary>A pixel inside a key's visible part (white keys below the black keys).</summary>
    public Vector2 PixelOfKey(string name)
    {
        Vector2 p = PixelOf(KeyNamed(name).GameObject);
        return name.Contains('s', StringComparison.Ordinal) ? p : p + new Vector2(0, 100);
    }

    public void Press(GameObject go) => World.MouseDown(PixelOf(go));

    public void Release(GameObject go) => World.MouseUp(PixelOf(go));

    public void Tap(GameObject go) => World.Click(PixelOf(go));

    /// <summary>An object of the recorder and player area by its path below "PlayerRecorderPanel".</summary>
    public GameObject Recorder(string path) => GameObject.Find(InstrumentScene.PlayerRecorderPanelName)!.Transform.Find(path)!.GameObject;

    /// <summary>The save writer on the camera.</summary>
    public Quelmora.App.recording.SaveWav Writer => GameObject.Find(InstrumentScene.CameraName)!.GetComponent<Quelmora.App.recording.SaveWav>()!;

    public AudioSource PlayerSource => Recorder("PlayRecord").GetComponent<AudioSource>()!;

    /// <summary>
    /// Records a take through the record button while a key sounds, saving it into the data folder as a desktop
    /// without a dialog does, and returns the take on the player.
    /// </summary>
    public AudioClip RecordTake(int steps = 30)
    {
        GameObject.Find(InstrumentScene.CameraName)!.GetComponent<Quelmora.App.recording.SaveWav>()!.Dialog =
            Quelmora.App.Tests.library.FixedSaveChoice.Into(World.DataFolder);
        ScrollTo("A4");
        Tap(Recorder("RecBtn"));
        World.MouseDown(PixelOfKey("A4"));
        for (int i = 0; i < steps; i++)
        {
            OfflineAudio.Render(Engine, 800);
            World.Step();
        }
        World.MouseUp(PixelOfKey("A4"));
        Tap(Recorder("RecBtn"));
        World.Step();
        Quelmora.App.Tests.recording.SaveStepping.StepUntilSavesEnd(World, Writer);
        return PlayerSource.Clip!;
    }

    /// <summary>Brings a key into the keyboard's view.</summary>
    public void ScrollTo(string keyName)
    {
        UIScrollView view = GameObject.Find(InstrumentScene.KeyboardScrollViewName)!.GetComponent<UIScrollView>()!;
        UIPanel panel = view.Panel!;
        UIWidget key = KeyNamed(keyName).GetComponent<UIWidget>()!;
        float visibleCentre = ((panel.WorldCorners[0].X + panel.WorldCorners[2].X) * 0.5f) + panel.ClipOffset.X;
        float keyCentre = (key.WorldCorners[0].X + key.WorldCorners[2].X) * 0.5f;
        view.MoveRelative(new Vector2(visibleCentre - keyCentre, 0));
        World.Step();
    }

    public static void ResetStatics()
    {
        Key.style = SoundCatalogue.DefaultPresetPath;
        Key.still = null;
        Key.stillInForce = false;
        ScrollchildPreset.stroka = -1;
        ScrollchildPreset.stolbecP = null;
        ScrollchildPreset.style = null;
        ScrollchildPreset.clicker = false;
        MIX.clap = false;
        MIX.stroka = -1;
        MIX.stolbec = null;
        MIX.still = null;
        MIX.clicker = false;
        InstrumentScene.PanelBuilders.Clear();
        BEffectRack.del_delay = 0;
        BEffectRack.del_decay = 0;
        BEffectRack.del_mix = 0;
        BEffectRack.f_cutof = 0;
        BEffectRack.f_resonance = 0;
    }

    public virtual void Dispose()
    {
        World.Dispose();
        ResetStatics();
        GC.SuppressFinalize(this);
    }
}
