namespace Quelmora.Platform.Audio.Dsp;

/// <summary>
/// The one kernel shape every mixer effect unit has: configured once on the main thread, then
/// processed in place on the audio thread. <see cref="Process"/> is audio thread only; allocation-free; never blocks.
/// </summary>
internal interface IDspUnit
{
    /// <summary>Main thread, before the unit reaches the audio thread: allocate everything here.</summary>
    void Configure(int sampleRate, int maxBlockFrames);

    /// <summary>Processes interleaved stereo in place; <paramref name="stereo"/> holds at most maxBlockFrames frames.</summary>
    void Process(Span<float> stereo);

    /// <summary>Clears internal state (delay lines, filter memories); parameters stay.</summary>
    void Reset();
}

/// <summary>An effect unit with numbered float parameters set from the mixer's exposed parameters.</summary>
internal interface IMixerEffect : IDspUnit
{
    /// <summary>Audio thread (or main thread before publication). <paramref name="immediate"/> skips smoothing.</summary>
    void SetParameter(int index, float value, bool immediate);
}
