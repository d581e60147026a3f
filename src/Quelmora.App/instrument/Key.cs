using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// One key of the on-screen keyboard. The object's name is the sample's file name: a press plays
/// "sound/preset/" + the preset path in force + the name. Presets of the "Loop" category loop on the key's own
/// source while the key is held and play their pass out after release; every other preset starts a one-shot voice
/// on a temporary "SoundPlayer" object under the camera, destroyed after the clip's nominal length.
/// <para>
/// Which path is in force: <see cref="style"/> (the instrument preset list) or <see cref="still"/> (the synth
/// grid), whichever was chosen last. Choosing an instrument preset sets <see cref="stillInForce"/> false,
/// choosing a synth preset sets it true; every key's first frame puts the keyboard back on "Keyboards/Piano/"
/// with the instrument path in force. The category that decides looping is the in-force path's first segment.
/// </para>
/// <para>
/// A press carries a velocity (1..127; on screen it follows where the key is pressed: loud at its front edge, soft at
/// its back) that sets the voice's level through <see cref="NotePlaying.VelocityGain"/>. When notes follow the keys
/// (<see cref="NotePlaying.FollowKeys"/>), a release fades the key's voice over the preset's release time unless the
/// sustain pedal is down, in which case it fades when the pedal lifts; sustained presets then loop their sustain
/// region for as long as the key is held. By default notes ring out as described above.
/// </para>
/// A key whose sample is missing sounds nothing and leaves no voice object behind. Main thread.
/// </summary>
public sealed class Key : Behaviour
{
    /// <summary>The instrument preset path: category + "/" + preset + "/".</summary>
    public static string style = SoundCatalogue.DefaultPresetPath;

    /// <summary>The synth preset path: group + "/" + preset + "/"; null until a synth preset is chosen.</summary>
    public static string? still;

    /// <summary>True while the last preset chosen came from the synth grid, so the keys play <see cref="still"/>.</summary>
    public static bool stillInForce;

    /// <summary>Base name of the key's sprites; "_pressed" or "_normal" is appended.</summary>
    public string Nam_e = " ";

    /// <summary>The category of the last press.</summary>
    public string str = " ";

    /// <summary>The keyboard the key belongs to, given by the screen that builds it.</summary>
    public GameObject? piano;

    /// <summary>The main camera, whose listener hears the keys; given by the screen that builds the keys.</summary>
    public Transform? cameraTransform;
    public AudioMixer? master;
    public UISlider? pitch;
    public UISlider? modulation;

    /// <summary>Velocity of a press that does not say: full level, the sample as recorded.</summary>
    public const int FullVelocity = 127;

    /// <summary>Velocity at the back edge of an on-screen key (the front edge plays <see cref="FullVelocity"/>).</summary>
    public const int BackEdgeVelocity = 40;

    private AudioSource? own;
    private AudioSource? heldVoice;
    private float? releaseSeconds;
    private float pressGain = 1f;
    private bool pressSustain;
    private bool held;
    private Action? pitchChanged;
    private Action? modulationChanged;

    /// <summary>The preset path the keys play now.</summary>
    public static string PathInForce => stillInForce && still is not null ? still : style;

    /// <summary>The resource path of this key's sample in the preset in force.</summary>
    public string SamplePath => SoundCatalogue.PresetRoot + PathInForce + Name;

    /// <summary>The key's own source (the "Loop" voice).</summary>
    public AudioSource? OwnSource => own ??= GetComponent<AudioSource>();

    public override void Start()
    {
        master = OwnSource?.OutputAudioMixerGroup?.Mixer;
        if (pitch is { } p)
        {
            pitchChanged = () => ChangePitch(p.Value);
            p.Changed.Add(pitchChanged);
        }
        if (modulation is { } m)
        {
            modulationChanged = () => ChangeModulation(m.Value);
            m.Changed.Add(modulationChanged);
        }
        style = SoundCatalogue.DefaultPresetPath;
        stillInForce = false;
    }

    public override void OnDestroy()
    {
        if (pitchChanged is not null)
            pitch?.Changed.Remove(pitchChanged);
        if (modulationChanged is not null)
            modulation?.Changed.Remove(modulationChanged);
    }

    /// <summary>The collider's press notification: a press plays at the velocity of where the pointer is on the key.</summary>
    public void OnPress(bool isDown) => AudioPress(isDown, isDown ? VelocityAtPointer() : FullVelocity);

    /// <summary>Whether the key is held down now (on screen, by a computer key or a MIDI note routed through it).</summary>
    public bool IsHeld => held;

    public void AudioPress(bool isDown) => AudioPress(isDown, FullVelocity);

    /// <summary>Presses or releases the key; a press plays at <paramref name="velocity"/> (1..127).</summary>
    public void AudioPress(bool isDown, int velocity)
    {
        var clip = LoadSample();
        if (isDown && clip is null && builtInInForce)
            MakeOffMainThread(velocity);
        var source = OwnSource;
        // A release leaves a sounding pass its own clip: after a preset change the new preset's clip would cut it.
        if (source is not null && (isDown || !source.IsPlaying))
            source.Clip = clip;
        var playing = NotePlaying.For(Engine);
        if (isDown)
        {
            if (playing.FollowKeys)
                ReleaseHeldVoice();
            held = true;
            var path = PathInForce;
            var slash = path.IndexOf('/', StringComparison.Ordinal);
            str = slash < 0 ? path : path[..slash];
            releaseSeconds = NotePlaying.ReleaseSeconds(path);
            pressGain = NotePlaying.VelocityGain(velocity);
            pressSustain = playing.FollowKeys && releaseSeconds is not null;
            if (str != SoundCatalogue.LoopCategory)
            {
                if (clip is not null)
                    heldVoice = PlaySnd(clip);
            }
            else if (source is not null)
            {
                source.Volume = pressGain;
                source.Loop = true;
                source.LockToBar = true;
                source.Play();
            }
            SetSprite(Nam_e + "_pressed");
        }
        else
        {
            held = false;
            if (source is not null)
                source.Loop = false;
            if (playing.FollowKeys && releaseSeconds is not null)
            {
                if (playing.PedalDown)
                    playing.Hold(this);
                else
                    ReleaseHeldVoice();
            }
            SetSprite(Nam_e + "_normal");
        }
    }

    private Task<AudioClip?>? pendingClip;
    private string? pendingPreset;
    private int pendingVelocity;

    /// <summary>Makes this key's sound on the thread pool; the note plays once it is made if the key is still held.</summary>
    private void MakeOffMainThread(int velocity)
    {
        if (pendingClip is not null)
            return;
        var library = InstrumentSounds.Library(Engine);
        var path = Quelmora.Platform.Storage.ResourceLibrary.Normalize(SamplePath);
        pendingPreset = PathInForce;
        pendingVelocity = velocity;
        pendingClip = Task.Run(() => library.GetClip(path));
    }

    public override void Update()
    {
        if (pendingClip is not { IsCompleted: true } made)
            return;
        pendingClip = null;
        // Late, but not lost: a key still held in the same preset sounds as soon as its sound is ready.
        if (made.IsCompletedSuccessfully && made.Finished() is not null && held && ReferenceEquals(pendingPreset, PathInForce))
            AudioPress(true, pendingVelocity);
    }

    private static string? builtInCheckedFor;
    private static Engine? builtInCheckedIn;
    private static bool builtInInForce;
    private static Task? preparing;

    /// <summary>
    /// The sample of this key in the preset in force. A built-in sound that is not made yet is never made here on
    /// the main thread: the preset is being prepared on the thread pool (the loading popup shows meanwhile), and a
    /// held key sounds as soon as its own sound is ready.
    /// </summary>
    private AudioClip? LoadSample()
    {
        var inForce = PathInForce;
        if (!ReferenceEquals(inForce, builtInCheckedFor) || !ReferenceEquals(Engine, builtInCheckedIn))
        {
            builtInCheckedFor = inForce;
            builtInCheckedIn = Engine;
            builtInInForce = InstrumentSounds.IsBuiltIn(Engine, inForce);
            preparing = null;
        }
        if (!builtInInForce)
            return Resources.Load<AudioClip>(SamplePath);
        if (InstrumentSounds.Library(Engine).TryGetReady(Quelmora.Platform.Storage.ResourceLibrary.Normalize(SamplePath), out var ready))
            return ready;
        // Not made yet, or dropped from memory since: the whole preset is prepared again off the main thread.
        if (preparing is null || preparing.IsCompleted)
            preparing = InstrumentSounds.Prewarm(Engine, inForce);
        return null;
    }

    /// <summary>Lights or clears the key for a note played elsewhere (MIDI), without sounding it.</summary>
    public void ShowPressed(bool down) => SetSprite(Nam_e + (down ? "_pressed" : "_normal"));

    /// <summary>The pedal that held this key's note has lifted: the note fades unless the key is down again.</summary>
    internal void OnPedalLifted()
    {
        if (!held)
            ReleaseHeldVoice();
    }

    /// <summary>Fades the key's last voice over the release time of the preset it was pressed in.</summary>
    internal void ReleaseHeldVoice()
    {
        var seconds = releaseSeconds ?? NotePlaying.DefaultReleaseSeconds;
        if (heldVoice is { IsDestroyed: false } voice)
        {
            voice.ReleaseOneShots(seconds);
            GameObject.Destroy(voice.GameObject, seconds + 0.1f);
        }
        heldVoice = null;
        if (str == SoundCatalogue.LoopCategory && OwnSource is { } source)
            source.Release(seconds);
    }

    /// <summary>
    /// The velocity of a press at the pointer: <see cref="FullVelocity"/> at the key's front (lower) edge down to
    /// <see cref="BackEdgeVelocity"/> at its back edge, in a straight line.
    /// </summary>
    private int VelocityAtPointer()
    {
        var widget = GetComponent<UIWidget>();
        var root = GetComponentInParent<UIRoot>() ?? UIRoot.First;
        if (widget is null || root is null)
            return FullVelocity;
        var corners = widget.WorldCorners;
        var bottom = corners[0].Y;
        var top = corners[2].Y;
        if (top - bottom <= 0)
            return FullVelocity;
        var y = root.ScreenToUI(UIEventSystem.Get(Engine).CurrentPosition).Y;
        var depth = Math.Clamp((y - bottom) / (top - bottom), 0f, 1f);
        return (int)MathF.Round(FullVelocity - (depth * (FullVelocity - BackEdgeVelocity)));
    }

    /// <summary>Starts a one-shot voice for the clip on a new "SoundPlayer" object and returns its source.</summary>
    public AudioSource PlaySnd(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var player = new GameObject("SoundPlayer");
        player.Transform.SetParent(CameraTransform());
        var voice = player.AddComponent<AudioSource>();
        voice.Clip = clip;
        voice.Pitch = OwnSource?.Pitch ?? 1f;
        voice.Volume = pressGain;
        voice.OutputAudioMixerGroup = FindMixerGroup();
        var sustain = pressSustain && clip.SustainLoop is not null;
        voice.PlayOneShot(clip, sustain: sustain);
        // A note that loops while held lives until its key lets it go.
        if (!sustain)
            GameObject.Destroy(player, clip.Length);
        return voice;
    }

    /// <summary>Pitch wheel, 0..1: the own source plays at the wheel's rate, 2 × the value (0.5 leaves the sample unchanged).</summary>
    public void ChangePitch(float vPitch)
    {
        if (OwnSource is { } source)
            source.Pitch = ControlTable.PitchWheel.ToUnit(vPitch);
    }

    /// <summary>Modulation wheel, 0..1: what the wheel drives, the mixer's "Resonance" from 1 to 10.</summary>
    public void ChangeModulation(float vMod) => ControlTable.ModulationWheel.Write(master, ControlTable.ModulationWheel.ToUnit(vMod));

    private AudioMixerGroup? FindMixerGroup()
    {
        for (var t = piano?.Transform; t is not null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<audiosave>() is { } save)
                return save.mixerGr;
        }
        return null;
    }

    private Transform? CameraTransform() => cameraTransform is { IsDestroyed: false } camera ? camera : null;

    private void SetSprite(string sprite)
    {
        if (GetComponent<UIButton>() is { } button)
            button.NormalSprite = sprite;
        else if (GetComponent<UISprite>() is { } s)
            s.SpriteName = sprite;
    }
}
