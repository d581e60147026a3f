namespace Quelmora.Platform.Audio.Decoding;

/// <summary>Interleaved float samples in [-1, 1] as a decoder produced them.</summary>
public sealed class DecodedAudio
{
    public DecodedAudio(float[] samples, int frames, int channels, int sampleRate)
    {
        Samples = samples;
        Frames = frames;
        Channels = channels;
        SampleRate = sampleRate;
    }

    /// <summary>Interleaved samples; at least <see cref="Frames"/> × <see cref="Channels"/> long.</summary>
    public float[] Samples { get; }

    public int Frames { get; }

    public int Channels { get; }

    public int SampleRate { get; }

    public AudioClip ToClip(string name) => AudioClip.FromSamples(name, Samples, Frames, Channels, SampleRate);
}
