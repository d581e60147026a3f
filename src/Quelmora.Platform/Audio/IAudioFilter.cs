namespace Quelmora.Platform.Audio;

/// <summary>
/// A component on the listener's object that sees, and may change in place, every buffer of the
/// mixed output before it reaches the device. Called on the audio thread in component order;
/// <paramref name="data"/> is interleaved, exactly DspBufferLength × <paramref name="channels"/> long,
/// and reused for every buffer until the buffer length changes (the device's host may shorten it; then a new array of
/// the new length comes). Implementations must not allocate, lock, log or wait.
/// </summary>
public interface IAudioFilter
{
    void OnAudioFilterRead(float[] data, int channels);
}
