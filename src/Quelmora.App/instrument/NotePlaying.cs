using Quelmora.App.sounds;
using Quelmora.Platform.Core;

namespace Quelmora.App.instrument;

/// <summary>
/// How notes are played, shared by the on-screen keys, the computer keys and MIDI: whether they ring out (the
/// default: a voice plays its sample to the end whatever the key does) or follow the keys (a released key fades its
/// voice, unless the sustain pedal holds it), the pedal itself (MIDI controller 64 or Tab), and the velocity curve.
/// One per engine. <see cref="FollowKeys"/> and the pedal flags are read on MIDI reader threads; everything else is
/// main thread.
/// </summary>
public sealed class NotePlaying
{
    /// <summary>Preference: 0 notes ring out, 1 notes follow the keys.</summary>
    public const string FollowKeysPreference = "NotesFollowKeys";

    /// <summary>Release of a sustained preset when notes follow the keys.</summary>
    public const float DefaultReleaseSeconds = 0.12f;

    private readonly List<Key> waiting = [];
    private volatile bool followKeys;
    private volatile bool midiPedal;
    private volatile bool tabPedal;
    private int pedalLifts;
    private int handledLifts;

    /// <summary>The engine's note settings, read from the preferences the first time.</summary>
    public static NotePlaying For(Engine engine)
    {
        NotePlaying? playing = engine.GetService<NotePlaying>();
        if (playing is null)
        {
            playing = new NotePlaying { FollowKeys = engine.Prefs.GetInt(FollowKeysPreference) == 1 };
            engine.SetService(playing);
        }
        return playing;
    }

    /// <summary>Whether released keys fade their voices (any thread).</summary>
    public bool FollowKeys
    {
        get => followKeys;
        set => followKeys = value;
    }

    /// <summary>Whether the sustain pedal is down, from either source (any thread).</summary>
    public bool PedalDown => midiPedal || tabPedal;

    /// <summary>Called on the thread that lifted the pedal, after the on-screen keys' part is queued: MIDI's own held notes.</summary>
    public Action? ReleaseMidiNotes { get; set; }

    /// <summary>Main thread: writes the choice and keeps it across runs.</summary>
    public void SetFollowKeys(Engine engine, bool follow)
    {
        FollowKeys = follow;
        engine.Prefs.SetInt(FollowKeysPreference, follow ? 1 : 0);
        engine.Prefs.Save();
    }

    /// <summary>MIDI reader thread: controller 64. Returns true when this lifted the pedal.</summary>
    public bool SetMidiPedal(bool down)
    {
        bool was = PedalDown;
        midiPedal = down;
        if (was && !PedalDown)
        {
            Interlocked.Increment(ref pedalLifts);
            return true;
        }
        return false;
    }

    /// <summary>Main thread: Tab held or let go. Letting go of the last pedal releases what it held at once.</summary>
    public void SetTabPedal(bool down)
    {
        if (tabPedal == down)
            return;
        bool was = PedalDown;
        tabPedal = down;
        if (was && !PedalDown)
        {
            Interlocked.Increment(ref pedalLifts);
            ReleaseMidiNotes?.Invoke();
            ReleaseWaiting();
        }
    }

    /// <summary>Main thread: a key let go while the pedal was down; it fades when the pedal lifts.</summary>
    public void Hold(Key key)
    {
        if (!waiting.Contains(key))
            waiting.Add(key);
    }

    /// <summary>Main thread, every frame: releases the keys the pedal held once it has lifted (also when MIDI lifted it).</summary>
    public void Update()
    {
        if (Volatile.Read(ref pedalLifts) != handledLifts)
            ReleaseWaiting();
    }

    private void ReleaseWaiting()
    {
        handledLifts = Volatile.Read(ref pedalLifts);
        if (PedalDown)
            return;
        for (int i = waiting.Count - 1; i >= 0; i--)
        {
            Key key = waiting[i];
            waiting.RemoveAt(i);
            if (!key.IsDestroyed)
                key.OnPedalLifted();
        }
    }

    /// <summary>
    /// The voice level of a MIDI velocity (1..127): the square law, level = 40·log10(velocity / 127) dB, so 127 plays
    /// the sample as recorded, 100 at −4.2 dB, 64 at −11.9 dB, 32 at −24 dB. Equal steps of velocity sound like equal
    /// steps of loudness across the range a player uses, as on most keyboards.
    /// </summary>
    public static float VelocityGain(int velocity)
    {
        float v = Math.Clamp(velocity, 0, 127) / 127f;
        return v * v;
    }

    /// <summary>
    /// Seconds a released note takes to fade when notes follow the keys, fitted to the preset; null for presets that
    /// ring out anyway (the drum kits, whose hits are short and whose cymbals should not be choked, and the
    /// glockenspiel). Sustained sounds stop about as quickly as a player lifts a finger; pads and voices breathe out a
    /// little longer; struck and plucked strings get a damper's short decay.
    /// </summary>
    public static float? ReleaseSeconds(string presetPath)
    {
        int slash = presetPath.IndexOf('/', StringComparison.Ordinal);
        string group = slash < 0 ? presetPath : presetPath[..slash];
        if (group == "Drums")
            return null;
        return group switch
        {
            "Pad" => 0.45f,
            "Voices" => 0.2f,
            "Keyboards" when presetPath.Contains("piano", StringComparison.OrdinalIgnoreCase) => 0.25f,
            "String" when !presetPath.StartsWith("String/Violin", StringComparison.Ordinal) => 0.3f,
            _ => DefaultReleaseSeconds,
        };
    }

    /// <summary>Whether a preset's clips carry sustain loops, so a held note lasts as long as its key.</summary>
    public static bool HasSustainLoop(string presetPath) => SustainLoops.IsSustained(presetPath);
}
