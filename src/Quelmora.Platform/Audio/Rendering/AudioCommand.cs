using Quelmora.Platform.Audio.Dsp;

namespace Quelmora.Platform.Audio.Rendering;

internal enum AudioCommandKind : byte
{
    Start,
    Stop,
    Pause,
    Resume,
    SetPitch,
    SetVolume,
    SetLoop,
    Seek,
    SetOutput,
    SetParameter,
    SetTargetParameter,
    Release,
}

/// <summary>How a Start command begins its voice.</summary>
[Flags]
internal enum StartOptions : byte
{
    None = 0,

    /// <summary>Repeat the clip's sustain loop until the voice is released.</summary>
    Sustain = 1,

    /// <summary>Wait for the next bar of a loop already playing (start at once when none plays).</summary>
    LockToBar = 2,
}

/// <summary>A main-thread change for the audio thread; a plain value carried through the command ring.</summary>
internal struct AudioCommand
{
    public AudioCommandKind Kind;
    public Voice? Voice;
    public AudioClip? Clip;
    public GroupNode? Group;
    public IMixerEffect? Effect;
    public IAudioParameterTarget? Target;
    public double Position;
    public float Value;
    public float Value2;
    public int Index;
    public int Sequence;
    public bool Flag;
    public StartOptions Options;
}
