using Quelmora.Platform.Core;

namespace Quelmora.Platform.Audio;

/// <summary>
/// Marks the object whose <see cref="IAudioFilter"/> components get every buffer of the mixed
/// output, in component order, before it reaches the device. With no enabled listener the mix goes
/// out unfiltered. Switching the listener (or a filter behaviour) off and on takes effect at the
/// end of the frame. Main thread.
/// </summary>
public sealed class AudioListener : Behaviour
{
    /// <summary>Pauses every voice of the current engine and silences the output; the filters keep running.</summary>
    public static bool Pause
    {
        get => AudioSystem.For(Engine.Current).Paused;
        set => AudioSystem.For(Engine.Current).Paused = value;
    }

    /// <summary>The output spectrum for one channel (see <see cref="AudioSystem.GetSpectrumData"/>).</summary>
    public static void GetSpectrumData(float[] samples, int channel, FftWindow window) =>
        AudioSystem.For(Engine.Current).GetSpectrumData(samples, channel, window);

    public override void OnEnable() => AudioSystem.For(Engine).SetListener(this);

    public override void OnDisable() => AudioSystem.For(Engine).ClearListener(this);
}
