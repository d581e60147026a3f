using Quelmora.Platform.Audio.Rendering;

namespace Quelmora.Platform.Audio;

/// <summary>A voice of <see cref="LiveVoices"/>: an index and the life it was started with; default is no voice.</summary>
public readonly record struct LiveVoice(int Index, int Generation)
{
    public bool IsNone => Generation == 0;
}

/// <summary>
/// A pool of voices that any thread but the audio thread may start, release and stop: a MIDI port's reader plays
/// notes the moment they arrive instead of waiting for the next frame. Voices are made up front; every change goes
/// to the audio thread through the audio system's second ring. Nothing here allocates; callers take turns under a
/// short lock that the audio thread never takes. When every voice is busy a new note is refused (and counted).
/// </summary>
public sealed class LiveVoices
{
    private readonly AudioSystem system;
    private readonly Voice[] voices;
    private readonly Lock gate = new();
    private GroupNode? output;
    private int cursor;
    private int refused;

    public LiveVoices(AudioSystem system, int capacity = 256)
    {
        ArgumentNullException.ThrowIfNull(system);
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        this.system = system;
        voices = new Voice[capacity];
        for (int i = 0; i < capacity; i++)
        {
            voices[i] = new Voice();
        }
    }

    public int Capacity => voices.Length;

    /// <summary>Notes refused since the last call because every voice was busy (or the ring was full).</summary>
    public int TakeRefused() => Interlocked.Exchange(ref refused, 0);

    /// <summary>Main thread: the mixer group later voices play into (null: straight to the output).</summary>
    public void SetOutput(AudioMixerGroup? group)
    {
        GroupNode? node = group is null ? null : system.NodeFor(group);
        lock (gate)
        {
            output = node;
        }
    }

    /// <summary>Starts <paramref name="clip"/> at <paramref name="pitch"/> and linear <paramref name="volume"/>.</summary>
    /// <param name="sustain">Repeat the clip's sustain loop (if it has one) until the voice is released.</param>
    /// <param name="loop">Repeat the whole clip until <see cref="EndLoop"/>.</param>
    /// <param name="lockToBar">Wait for the next bar of a loop already playing.</param>
    public LiveVoice Play(AudioClip clip, float pitch, float volume, bool sustain = false, bool loop = false, bool lockToBar = false)
    {
        ArgumentNullException.ThrowIfNull(clip);
        lock (gate)
        {
            for (int tried = 0; tried < voices.Length; tried++)
            {
                int i = cursor;
                cursor = (cursor + 1) % voices.Length;
                Voice voice = voices[i];
                if (voice.Generation != 0 && !voice.HasFinished)
                {
                    continue;
                }

                voice.Generation++;
                StartOptions options = (sustain ? StartOptions.Sustain : StartOptions.None) | (lockToBar ? StartOptions.LockToBar : StartOptions.None);
                bool sent = system.EnqueueLive(new AudioCommand
                {
                    Kind = AudioCommandKind.Start,
                    Voice = voice,
                    Clip = clip,
                    Value = float.IsFinite(pitch) ? Math.Clamp(pitch, 0f, 8f) : 1f,
                    Value2 = float.IsFinite(volume) ? Math.Clamp(volume, 0f, 4f) : 0f,
                    Flag = loop,
                    Group = output,
                    Options = options,
                    Sequence = voice.Generation,
                });
                if (!sent)
                {
                    voice.Generation--;
                    break;
                }

                return new LiveVoice(i, voice.Generation);
            }
        }

        Interlocked.Increment(ref refused);
        return default;
    }

    /// <summary>Fades the voice out over <paramref name="seconds"/> (to -60 dB), then ends it.</summary>
    public void Release(LiveVoice voice, float seconds) => Send(voice, AudioCommandKind.Release, seconds, false);

    /// <summary>Lets a looping voice play its current pass to the end.</summary>
    public void EndLoop(LiveVoice voice) => Send(voice, AudioCommandKind.SetLoop, 0f, false);

    /// <summary>Ends the voice with a one-block fade.</summary>
    public void Stop(LiveVoice voice) => Send(voice, AudioCommandKind.Stop, 0f, false);

    /// <summary>Whether the voice is still this life's and has not finished (as the audio thread last said).</summary>
    public bool IsSounding(LiveVoice voice) =>
        !voice.IsNone && voices[voice.Index] is { } v && v.Generation == voice.Generation && !v.HasFinished;

    private void Send(LiveVoice handle, AudioCommandKind kind, float value, bool flag)
    {
        if (handle.IsNone)
        {
            return;
        }

        lock (gate)
        {
            Voice voice = voices[handle.Index];
            if (voice.Generation != handle.Generation)
            {
                return;
            }

            system.EnqueueLive(new AudioCommand { Kind = kind, Voice = voice, Value = value, Flag = flag, Sequence = voice.Generation });
        }
    }
}
