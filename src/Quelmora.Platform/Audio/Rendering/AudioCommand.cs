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
}
