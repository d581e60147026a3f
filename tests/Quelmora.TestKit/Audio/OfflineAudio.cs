using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.TestKit.Audio;

/// <summary>Renders an engine's audio on the calling thread, as the device callback would, for tests.</summary>
public static class OfflineAudio
{
    /// <summary>Publishes pending main-thread changes, then renders <paramref name="frames"/> frames of interleaved stereo.</summary>
    public static float[] Render(Engine engine, int frames)
    {
        var system = AudioSystem.For(engine);
        system.Update();
        float[] output = new float[frames * 2];
        system.Render(output);
        return output;
    }

    /// <summary>A clip holding a sine (same on every channel).</summary>
    public static AudioClip SineClip(float frequency, int sampleRate = 48000, float seconds = 1f, int channels = 1, float amplitude = 0.5f, string name = "sine")
    {
        int frames = (int)(seconds * sampleRate);
        var clip = AudioClip.Create(name, frames, channels, sampleRate, false);
        clip.SetData(Signals.Sine(frequency, sampleRate, frames, channels, amplitude), 0);
        return clip;
    }

    /// <summary>A clip holding a constant value, for level and summing checks.</summary>
    public static AudioClip ConstantClip(float value, int frames = 48000, int sampleRate = 48000, string name = "dc")
    {
        var clip = AudioClip.Create(name, frames, 1, sampleRate, false);
        clip.SetData(Enumerable.Repeat(value, frames).ToArray(), 0);
        return clip;
    }

    /// <summary>One channel of interleaved stereo.</summary>
    public static float[] Channel(float[] stereo, int channel)
    {
        float[] data = new float[stereo.Length / 2];
        for (int i = 0; i < data.Length; i++)
        {
            data[i] = stereo[2 * i + channel];
        }

        return data;
    }
}
