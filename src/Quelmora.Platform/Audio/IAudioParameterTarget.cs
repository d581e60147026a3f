namespace Quelmora.Platform.Audio;

/// <summary>
/// Something on the audio thread with numbered parameters that main-thread code changes through
/// <see cref="AudioSystem.SetParameter"/>: the write travels the audio system's command ring with every other
/// change and is applied at the top of the next block, before the mixer and the listener's filters run.
/// <see cref="ApplyParameter"/> runs on the audio thread; it must not allocate, lock, log or wait. A parameter
/// index may also stand for an action (clearing a delay line), so that nothing the audio thread reads is
/// changed from the main thread.
/// </summary>
public interface IAudioParameterTarget
{
    void ApplyParameter(int index, float value);
}
