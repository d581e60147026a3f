using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.instrument;

/// <summary>
/// The output tap on the main camera: a mono copy of the last output buffer for the waveform, and the
/// switch that lets several keys be held at once. <see cref="OnAudioFilterRead"/> runs on the audio
/// thread, allocates nothing and leaves the stream unchanged; readers tolerate a copy that mixes two
/// successive buffers.
/// </summary>
public sealed class Main : Behaviour, IAudioFilter
{
    public float[] outData = [];
    public int bufferSize;
    public int numBuffers;
    public bool ready;

    public override void Awake()
    {
        AudioSystem audio = AudioSystem.For(Engine);
        bufferSize = audio.DspBufferLength;
        numBuffers = audio.DspBufferCount;
        outData = new float[bufferSize];
        Input.MultiTouchEnabled = true;
    }

    public void OnAudioFilterRead(float[] data, int channels)
    {
        float[] output = outData;
        // A buffer shorter than the copy (the device's host shortened the mixer's block after start) goes in front and
        // moves the frames before it along, so that no part of the copy stops following the output.
        int frames = data.Length / Math.Max(1, channels);
        if (frames < output.Length)
        {
            Array.Copy(output, 0, output, frames, output.Length - frames);
        }

        for (int i = 0; i + 1 < data.Length; i += channels)
        {
            int index = i / 2;
            if (index < output.Length)
            {
                output[index] = (data[i] + data[i + 1]) * 0.5f;
            }
        }
    }

    /// <summary>Main thread: flattens the copy (recording or playback stopped).</summary>
    public void Zero() => Array.Clear(outData);
}
