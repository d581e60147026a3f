using Quelmora.App.sounds;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input.Midi;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// Plays the keyboard from MIDI. Messages arrive on the ports' reader threads and are played there, the moment they
/// arrive: a note-on starts a voice of its own through <see cref="LiveVoices"/> (the clip comes from a table of the
/// preset in force that the main thread keeps ready), a note-off fades it when notes follow the keys, controller 64
/// is the sustain pedal. Notes outside the keyboard (C2..C7) are ignored. The screen follows on the next frame: the
/// key lights, the pitch wheel follows the pitch bend and the modulation wheel controller 1, and through the wheels
/// their value reaches the keys and the mixer as if moved by hand. A note whose clip is not ready yet (a preset still
/// being prepared) is played through its on-screen key on the next frame instead. Nothing on the reader side
/// allocates; reader threads and the main thread take turns under one short lock.
/// </summary>
public sealed class MidiKeyboard : Behaviour, IMidiReceiver
{
    /// <summary>Preference: the name of the one MIDI input to listen to, or empty for all of them.</summary>
    public const string InputPreference = "midi_input";

    public UISlider? pitch;
    public UISlider? modulation;

    private const int EventCapacity = 1024;

    private readonly Lock gate = new();
    private readonly NoteState[] notes = new NoteState[SoundKeys.Count];
    private readonly ScreenEvent[] events = new ScreenEvent[EventCapacity];
    private readonly ScreenEvent[] drained = new ScreenEvent[EventCapacity];
    private int eventCount;
    private int droppedEvents;
    private PresetClips? preset;
    private LiveVoices? voices;
    private NotePlaying? playing;
    private MidiInput? input;
    private ComputerKeyboard? keyboard;
    private SmoothReturnValue? spring;
    private volatile float livePitch = 1f;
    private bool bendPending;

    private enum ScreenKind : byte
    {
        Down,
        Up,
        PlayThroughKey,
        ReleaseThroughKey,
        Bend,
        Modulation,
    }

    /// <summary>MIDI messages received since start, of every kind (any thread).</summary>
    public long MessagesSeen => Interlocked.Read(ref messagesSeen);

    private long messagesSeen;

    public override void Start()
    {
        playing = NotePlaying.For(Engine);
        playing.ReleaseMidiNotes = ReleaseSustained;
        keyboard = GetComponent<ComputerKeyboard>();
        spring = pitch?.GetComponent<SmoothReturnValue>();
        voices = new LiveVoices(AudioSystem.For(Engine));
        voices.SetOutput(GetComponent<audiosave>()?.mixerGr);
        Refresh();
        Attach();
    }

    public override void OnDestroy()
    {
        if (input is not null && ReferenceEquals(input.Receiver, this))
            input.Receiver = null;
        if (playing is not null && playing.ReleaseMidiNotes == ReleaseSustained)
            playing.ReleaseMidiNotes = null;
    }

    public override void Update()
    {
        Attach();
        Refresh();
        playing?.Update();

        int count;
        lock (gate)
        {
            count = eventCount;
            Array.Copy(events, drained, count);
            eventCount = 0;
            if (!bendPending && pitch is not null)
                livePitch = ControlTable.PitchWheel.ToUnit(pitch.Value);
        }

        for (var i = 0; i < count; i++)
            Show(drained[i]);

        if (Interlocked.Exchange(ref droppedEvents, 0) is > 0 and var lost)
            Log.Warning($"MIDI: {lost} message(s) came faster than the screen could show them");
        if (voices?.TakeRefused() is > 0 and var refused)
            Log.Warning($"MIDI: {refused} note(s) refused; every voice is busy");
    }

    // ------------------------------------------------------------------ reader threads

    public void NoteOn(int channel, int note, int velocity)
    {
        StartNote(note, velocity);
        Interlocked.Increment(ref messagesSeen);
    }

    public void NoteOff(int channel, int note, int velocity)
    {
        EndNote(note);
        Interlocked.Increment(ref messagesSeen);
    }

    public void ControlChange(int channel, int controller, int value)
    {
        Control(controller, value);
        Interlocked.Increment(ref messagesSeen);
    }

    public void PitchBend(int channel, int value)
    {
        Bend(value);
        Interlocked.Increment(ref messagesSeen);
    }

    private void StartNote(int note, int velocity)
    {
        if (note < SoundKeys.LowestMidi || note > SoundKeys.HighestMidi || voices is null || playing is null)
            return;
        var i = note - SoundKeys.LowestMidi;
        lock (gate)
        {
            ref var state = ref notes[i];
            var clips = preset;
            var follow = playing.FollowKeys;
            if (state.ViaKey)
            {
                Post(ScreenKind.ReleaseThroughKey, note, 0);
                state.ViaKey = false;
            }
            if (follow && !state.Voice.IsNone)
                voices.Release(state.Voice, state.Release ?? NotePlaying.DefaultReleaseSeconds);
            state.Voice = default;
            state.Held = true;
            state.Sustained = false;

            var clip = clips is null ? null : Volatile.Read(ref clips.Clips[i]);
            if (clips is null || clip is null)
            {
                state.ViaKey = true;
                Post(ScreenKind.PlayThroughKey, note, velocity);
                return;
            }

            state.Release = clips.Release;
            state.Loop = clips.IsLoop;
            var gain = NotePlaying.VelocityGain(velocity);
            state.Voice = clips.IsLoop
                ? voices.Play(clip, livePitch, gain, loop: true, lockToBar: true)
                : voices.Play(clip, livePitch, gain, sustain: follow && clips.Release is not null);
            Post(ScreenKind.Down, note, velocity);
        }
    }

    private void EndNote(int note)
    {
        if (note < SoundKeys.LowestMidi || note > SoundKeys.HighestMidi || voices is null || playing is null)
            return;
        lock (gate)
        {
            ref var state = ref notes[note - SoundKeys.LowestMidi];
            if (!state.Held)
                return;
            state.Held = false;
            if (state.ViaKey)
            {
                state.ViaKey = false;
                Post(ScreenKind.ReleaseThroughKey, note, 0);
                return;
            }
            Post(ScreenKind.Up, note, 0);
            if (playing.FollowKeys && state.Release is not null)
            {
                if (playing.PedalDown)
                    state.Sustained = true;
                else
                    ReleaseNote(ref state);
            }
            else if (state.Loop)
            {
                voices.EndLoop(state.Voice);
            }
        }
    }

    private void Control(int controller, int value)
    {
        switch (controller)
        {
            case 64 when playing is not null:
                if (playing.SetMidiPedal(value >= 64))
                    ReleaseSustained();
                break;
            case 1:
                lock (gate)
                    Post(ScreenKind.Modulation, 0, value);
                break;
            case 120 or 123:
                // All sound off, all notes off: every note from MIDI lets go.
                for (var n = SoundKeys.LowestMidi; n <= SoundKeys.HighestMidi; n++)
                    EndNote(n);
                break;
        }
    }

    private void Bend(int value)
    {
        var wheel = ControlTable.PitchWheel.PositionOfMidi(value);
        lock (gate)
        {
            livePitch = ControlTable.PitchWheel.ToUnit(wheel);
            bendPending = true;
            Post(ScreenKind.Bend, 0, value);
        }
    }

    /// <summary>Any thread: fades the MIDI notes the pedal was holding (their keys are up).</summary>
    public void ReleaseSustained()
    {
        if (playing is null || playing.PedalDown)
            return;
        lock (gate)
        {
            for (var i = 0; i < notes.Length; i++)
            {
                if (notes[i].Sustained && !notes[i].Held)
                    ReleaseNote(ref notes[i]);
            }
        }
    }

    private void ReleaseNote(ref NoteState state)
    {
        state.Sustained = false;
        voices!.Release(state.Voice, state.Release ?? NotePlaying.DefaultReleaseSeconds);
        state.Voice = default;
    }

    /// <summary>Under the lock.</summary>
    private void Post(ScreenKind kind, int note, int value)
    {
        if (eventCount == EventCapacity)
        {
            Interlocked.Increment(ref droppedEvents);
            return;
        }
        events[eventCount++] = new ScreenEvent(kind, (byte)note, (short)value);
    }

    // ------------------------------------------------------------------ main thread

    private void Attach()
    {
        if (input is null && Engine.GetService<MidiInput>() is { } found)
        {
            input = found;
            found.Receiver = this;
            Log.Info("MIDI: the keyboard listens");
        }
    }

    private void Show(in ScreenEvent e)
    {
        var key = e.Note >= SoundKeys.LowestMidi && e.Note <= SoundKeys.HighestMidi ? keyboard?.KeyAtNote(e.Note) : null;
        switch (e.Kind)
        {
            case ScreenKind.Down:
                key?.ShowPressed(true);
                break;
            case ScreenKind.Up:
                if (key is { IsHeld: false })
                    key.ShowPressed(false);
                break;
            case ScreenKind.PlayThroughKey:
                key?.AudioPress(true, e.Value);
                break;
            case ScreenKind.ReleaseThroughKey:
                key?.AudioPress(false);
                break;
            case ScreenKind.Bend when pitch is not null:
                lock (gate)
                    bendPending = false;
                if (spring is not null)
                    spring.heldByController = e.Value != ControlTable.PitchWheel.Midi?.Rest;
                pitch.Value = ControlTable.PitchWheel.PositionOfMidi(e.Value);
                break;
            case ScreenKind.Modulation when modulation is not null:
                modulation.Value = ControlTable.ModulationWheel.PositionOfMidi(e.Value);
                break;
        }
    }

    /// <summary>Keeps the clip table of the preset in force ready for the reader threads, without blocking on a render.</summary>
    private void Refresh()
    {
        if (input is null)
            return;
        var path = Key.PathInForce;
        var current = preset;
        if (current is null || current.Path != path)
        {
            current = new PresetClips(path, InstrumentSounds.IsBuiltIn(Engine, path));
            lock (gate)
                preset = current;
        }
        if (current.Missing == 0)
            return;
        var library = current.BuiltIn ? InstrumentSounds.Library(Engine) : null;
        var missing = 0;
        for (var i = 0; i < current.Clips.Length; i++)
        {
            if (current.Clips[i] is not null)
                continue;
            AudioClip? clip = null;
            if (library is not null)
                library.TryGetReady(current.SamplePaths[i], out clip);
            else if (!current.Tried[i])
            {
                current.Tried[i] = true;
                clip = Resources.Load<AudioClip>(current.SamplePaths[i]);
            }
            if (clip is not null)
                Volatile.Write(ref current.Clips[i], clip);
            else if (library is not null)
                missing++;
        }
        current.Missing = missing;
    }

    private struct NoteState
    {
        public LiveVoice Voice;
        public float? Release;
        public bool Held;
        public bool Sustained;
        public bool Loop;
        public bool ViaKey;
    }

    private readonly record struct ScreenEvent(ScreenKind Kind, byte Note, short Value);

    /// <summary>The clips of one preset path by key; entries fill in as the preset's sounds become ready.</summary>
    private sealed class PresetClips
    {
        public PresetClips(string path, bool builtIn)
        {
            Path = path;
            BuiltIn = builtIn;
            Release = NotePlaying.ReleaseSeconds(path);
            IsLoop = path.StartsWith(SoundCatalogue.LoopCategory + "/", StringComparison.Ordinal);
            SamplePaths = [.. SoundKeys.Names.Select(k => SoundCatalogue.SamplePath(path, k))];
            Clips = new AudioClip?[SoundKeys.Count];
            Tried = new bool[SoundKeys.Count];
            Missing = SoundKeys.Count;
        }

        public string Path { get; }

        public bool BuiltIn { get; }

        public float? Release { get; }

        public bool IsLoop { get; }

        public string[] SamplePaths { get; }

        public AudioClip?[] Clips { get; }

        public bool[] Tried { get; }

        public int Missing { get; set; }
    }
}
