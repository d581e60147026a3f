using Quelmora.Platform.Audio.Rendering;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Audio;

/// <summary>
/// Plays clips into the mix: one main voice (Play, Pause, UnPause, Stop, Time) and any number of
/// one-shots, each keeping the pitch it started with. Main thread. Changes reach the audio thread
/// at the next block through the engine's audio system and are heard in that block; pitch and
/// volume changes glide over one block, stop and pause fade over one block.
/// </summary>
public sealed class AudioSource : Behaviour
{
    private AudioClip? clip;
    private float pitch = 1f;
    private float volume = 1f;
    private bool loop;
    private AudioMixerGroup? outputAudioMixerGroup;
    private SourceRuntime runtime = new();

    /// <summary>
    /// When set, <see cref="Play"/> waits for the next bar of a loop already playing (a clip with
    /// <see cref="AudioClip.Bars"/>), so loops lock together; with none playing it starts at once.
    /// </summary>
    public bool LockToBar { get; set; }

    /// <summary>Starts the clip when the source is first enabled.</summary>
    public bool PlayOnAwake { get; set; }

    public AudioClip? Clip
    {
        get => clip;
        set
        {
            if (ReferenceEquals(clip, value))
            {
                return;
            }

            if (runtime.Intent != Intent.Stopped)
            {
                Stop();
            }

            clip = value;
            runtime.StartAt = 0;
        }
    }

    /// <summary>Playback rate: 1 as recorded, 2 an octave up; 0..8. Changes glide over one block.</summary>
    public float Pitch
    {
        get => pitch;
        set
        {
            pitch = float.IsFinite(value) ? Math.Clamp(value, 0f, 8f) : 1f;
            SendIfLive(AudioCommandKind.SetPitch, pitch);
        }
    }

    /// <summary>Linear gain 0..1 of the main voice.</summary>
    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            SendIfLive(AudioCommandKind.SetVolume, volume);
        }
    }

    /// <summary>When set the main voice wraps sample-exactly at the clip's end; cleared, it plays its pass out.</summary>
    public bool Loop
    {
        get => loop;
        set
        {
            loop = value;
            if (runtime.System is { } system && runtime.Main is { } voice)
            {
                system.Enqueue(new AudioCommand { Kind = AudioCommandKind.SetLoop, Voice = voice, Flag = value, Sequence = runtime.NextSequence() });
            }
        }
    }

    /// <summary>The mixer group this source plays into; null plays straight to the output.</summary>
    public AudioMixerGroup? OutputAudioMixerGroup
    {
        get => outputAudioMixerGroup;
        set
        {
            outputAudioMixerGroup = value;
            if (runtime.System is { } system && runtime.Main is { } voice)
            {
                system.Enqueue(new AudioCommand { Kind = AudioCommandKind.SetOutput, Voice = voice, Group = NodeFor(system), Sequence = runtime.NextSequence() });
            }
        }
    }

    /// <summary>True while the main voice plays (not paused, not finished). One-shots do not count.</summary>
    public bool IsPlaying => CurrentIntent() == Intent.Playing;

    /// <summary>True while the main voice is paused (it resumes from its position); false once stopped or finished.</summary>
    public bool IsPaused => CurrentIntent() == Intent.Paused;

    /// <summary>Playback position of the main voice in seconds; setting it seeks (clamped to the clip).</summary>
    public new float Time
    {
        get => clip is null ? 0f : (float)(PositionFrames() / clip.Frequency);
        set
        {
            if (clip is not null)
            {
                SeekFrames(Math.Clamp(value, 0f, clip.Length) * (double)clip.Frequency);
            }
        }
    }

    /// <summary>Playback position of the main voice in frames of the clip.</summary>
    public int TimeSamples
    {
        get => (int)PositionFrames();
        set
        {
            if (clip is not null)
            {
                SeekFrames(Math.Clamp(value, 0, clip.Frames));
            }
        }
    }

    /// <summary>Plays the clip from its start, or from the position set or paused at; restarts a playing voice.</summary>
    public void Play()
    {
        if (clip is null || !IsActiveAndEnabled)
        {
            return;
        }

        AudioSystem system = System();
        Voice voice = runtime.Main ??= new Voice();
        Intent now = CurrentIntent();
        double from = now switch
        {
            Intent.Playing => 0,
            Intent.Paused => PositionFrames(),
            _ => runtime.StartAt,
        };
        runtime.StartAt = 0;
        runtime.PendingSeek = from;
        runtime.SeekSequence = runtime.NextSequence();
        system.Enqueue(new AudioCommand
        {
            Kind = AudioCommandKind.Start,
            Voice = voice,
            Clip = clip,
            Position = from,
            Value = pitch,
            Value2 = volume,
            Flag = loop,
            Group = NodeFor(system),
            Options = LockToBar ? StartOptions.LockToBar : StartOptions.None,
            Sequence = runtime.SeekSequence,
        });
        runtime.Intent = Intent.Playing;
    }

    public void Pause()
    {
        if (CurrentIntent() == Intent.Playing)
        {
            runtime.Intent = Intent.Paused;
            SendMain(AudioCommandKind.Pause);
        }
    }

    public void UnPause()
    {
        if (CurrentIntent() == Intent.Paused)
        {
            runtime.Intent = Intent.Playing;
            SendMain(AudioCommandKind.Resume);
        }
    }

    /// <summary>Stops the main voice (back to the start) and every one-shot of this source.</summary>
    public void Stop()
    {
        if (runtime.Main is not null && runtime.Intent != Intent.Stopped)
        {
            SendMain(AudioCommandKind.Stop);
        }

        runtime.Intent = Intent.Stopped;
        runtime.StartAt = 0;
        if (runtime.System is { } system)
        {
            foreach ((Voice shot, int generation) in runtime.OneShots)
            {
                // A voice recycled since belongs to someone else now.
                if (shot.Generation == generation)
                {
                    system.Enqueue(new AudioCommand { Kind = AudioCommandKind.Stop, Voice = shot, Sequence = generation });
                }
            }

            runtime.OneShots.Clear();
        }
    }

    /// <summary>Plays a clip once on a voice of its own at the source's current pitch and volume × <paramref name="volumeScale"/>.</summary>
    /// <param name="sustain">Repeat the clip's sustain loop, if it has one, until <see cref="ReleaseOneShots"/>.</param>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f, bool sustain = false)
    {
        if (oneShot is null || !IsActiveAndEnabled)
        {
            return;
        }

        AudioSystem system = System();
        Voice voice = system.RentOneShot();
        runtime.OneShots.RemoveAll(static s => s.Voice.Generation != s.Generation || s.Voice.HasFinished);
        runtime.OneShots.Add((voice, voice.Generation));
        system.Enqueue(new AudioCommand
        {
            Kind = AudioCommandKind.Start,
            Voice = voice,
            Clip = oneShot,
            Value = pitch,
            Value2 = volume * Math.Clamp(volumeScale, 0f, 4f),
            Group = NodeFor(system),
            Options = sustain ? StartOptions.Sustain : StartOptions.None,
            Sequence = voice.Generation,
        });
    }

    /// <summary>Fades every one-shot of this source out over <paramref name="seconds"/> (to -60 dB); the main voice is not touched.</summary>
    public void ReleaseOneShots(float seconds)
    {
        if (runtime.System is not { } system)
        {
            return;
        }

        foreach ((Voice shot, int generation) in runtime.OneShots)
        {
            if (shot.Generation == generation)
            {
                system.Enqueue(new AudioCommand { Kind = AudioCommandKind.Release, Voice = shot, Value = seconds, Sequence = generation });
            }
        }

        runtime.OneShots.Clear();
    }

    /// <summary>Fades the main voice out over <paramref name="seconds"/> (to -60 dB), then it stops.</summary>
    public void Release(float seconds)
    {
        if (runtime.Main is { } voice && runtime.System is { } system && CurrentIntent() == Intent.Playing)
        {
            system.Enqueue(new AudioCommand { Kind = AudioCommandKind.Release, Voice = voice, Value = seconds, Sequence = runtime.NextSequence() });
        }
    }

    /// <summary>
    /// Main thread: the magnitude spectrum of this source's main voice (see <see cref="AudioSystem.GetSpectrumData"/>).
    /// The first call starts the tap, so it reads silence until a block has been rendered.
    /// </summary>
    public void GetSpectrumData(float[] samples, int channel, FftWindow window)
    {
        Voice voice = runtime.Main ??= new Voice();
        SpectrumTap tap = voice.Tap ??= new SpectrumTap();
        System().ComputeSpectrum(tap, samples, channel, window);
    }

    public override void OnEnable()
    {
        if (PlayOnAwake && clip is not null && runtime.Intent == Intent.Stopped)
        {
            Play();
        }
    }

    public override void OnDisable() => Stop();

    public override void OnDestroy() => Stop();

    private AudioSystem System() => runtime.System ??= AudioSystem.For(Engine);

    private GroupNode? NodeFor(AudioSystem system) => outputAudioMixerGroup is null ? null : system.NodeFor(outputAudioMixerGroup);

    private Intent CurrentIntent()
    {
        Voice? voice = runtime.Main;
        if (voice is null || runtime.Intent == Intent.Stopped)
        {
            return Intent.Stopped;
        }

        // Once the audio thread has caught up with every command we sent, its word is final (the clip may have ended).
        if (voice.AppliedSequence == runtime.LastSequence && voice.PublishedState == VoiceState.Stopped)
        {
            runtime.Intent = Intent.Stopped;
            runtime.StartAt = 0;
        }

        return runtime.Intent;
    }

    private double PositionFrames()
    {
        Voice? voice = runtime.Main;
        if (CurrentIntent() == Intent.Stopped || voice is null)
        {
            return runtime.StartAt;
        }

        return voice.AppliedSequence - runtime.SeekSequence < 0 ? runtime.PendingSeek : voice.PublishedPosition;
    }

    private void SeekFrames(double frames)
    {
        if (CurrentIntent() == Intent.Stopped || runtime.Main is null)
        {
            runtime.StartAt = frames;
            return;
        }

        runtime.PendingSeek = frames;
        runtime.SeekSequence = runtime.NextSequence();
        System().Enqueue(new AudioCommand { Kind = AudioCommandKind.Seek, Voice = runtime.Main, Position = frames, Sequence = runtime.SeekSequence });
    }

    private void SendIfLive(AudioCommandKind kind, float value)
    {
        if (runtime.System is { } system && runtime.Main is { } voice && runtime.Intent != Intent.Stopped)
        {
            system.Enqueue(new AudioCommand { Kind = kind, Voice = voice, Value = value, Sequence = runtime.NextSequence() });
        }
    }

    private void SendMain(AudioCommandKind kind) =>
        System().Enqueue(new AudioCommand { Kind = kind, Voice = runtime.Main, Sequence = runtime.NextSequence() });

    private enum Intent
    {
        Stopped,
        Playing,
        Paused,
    }

    /// <summary>Per-instance playback state; a copied source starts with its own.</summary>
    private sealed class SourceRuntime : ICopyRemappable
    {
        public AudioSystem? System;
        public Voice? Main;
        public Intent Intent;
        public double StartAt;
        public double PendingSeek;
        public int SeekSequence;
        public int LastSequence;
        public List<(Voice Voice, int Generation)> OneShots { get; } = [];

        public int NextSequence() => ++LastSequence;

        public object RemapForCopy(Func<object, object> remap) => new SourceRuntime();
    }
}
