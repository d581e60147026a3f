namespace Quelmora.App.effects;

public enum EnvelopeStage
{
    Off = 0,
    Attack = 1,
    Decay = 2,
    Sustain = 3,
    Release = 4,

    /// <summary>The number of stages above; never entered.</summary>
    NumStages = 5,

    /// <summary>Never entered.</summary>
    Pitch = 6,
}

/// <summary>
/// ADSR level generator on exponential curves: note-on is <c>EnterStage(Attack)</c>, note-off
/// <c>EnterStage(Release)</c>; <see cref="NextSample"/> advances one frame of the output stream, whose rate is
/// read once at construction. The power function runs only on a stage change. <see cref="NextSample"/> is
/// allocation-free (audio thread).
/// </summary>
public sealed class Envelope
{
    /// <summary>Floor of the exponential curves: the start of an attack and the end of a release.</summary>
    public const float minLevel = 0.005f;

    internal readonly int sampleRate;
    internal EnvelopeStage currentStage = EnvelopeStage.Off;
    internal float currentLevel = minLevel;
    internal float multiplier = 1.0f;

    /// <summary>By stage: Off (unused), Attack seconds, Decay seconds, Sustain level, Release seconds.</summary>
    internal readonly float[] stageValue = [0.0f, 0.01f, 0.1f, 0.5f, 1.0f];

    internal long currentSampleIndex;
    internal long nextStageSampleIndex;

    /// <summary>An envelope counting in frames of the engine's output stream.</summary>
    public Envelope()
        : this(OutputRate.Read())
    {
    }

    /// <summary>An envelope counting in frames of a stream at <paramref name="sampleRate"/> frames per second.</summary>
    public Envelope(int sampleRate) => this.sampleRate = sampleRate;

    public void Reset()
    {
        currentStage = EnvelopeStage.Off;
        currentLevel = minLevel;
        multiplier = 1.0f;
        currentSampleIndex = 0;
        nextStageSampleIndex = 0;
    }

    /// <summary>Seconds for Attack, Decay and Release, a level for Sustain; used the next time the stage is entered.</summary>
    public void SetStageValue(EnvelopeStage stage, float value) => stageValue[(int)stage] = value;

    public EnvelopeStage GetCurrentStage() => currentStage;

    /// <summary>Switches stage; entering the current stage does nothing (a repeated note-on keeps its attack).</summary>
    public void EnterStage(EnvelopeStage newStage)
    {
        if (newStage == currentStage)
        {
            return;
        }

        currentStage = newStage;
        currentSampleIndex = 0;
        nextStageSampleIndex = newStage is EnvelopeStage.Off or EnvelopeStage.Sustain
            ? 0
            : (long)(stageValue[(int)newStage] * sampleRate);
        switch (newStage)
        {
            case EnvelopeStage.Off:
                currentLevel = 0.0f;
                multiplier = 1.0f;
                break;
            case EnvelopeStage.Attack:
                currentLevel = minLevel;
                CalculateMultiplier(currentLevel, 1.0f, nextStageSampleIndex);
                break;
            case EnvelopeStage.Decay:
                currentLevel = 1.0f;
                CalculateMultiplier(currentLevel, MathF.Max(stageValue[(int)EnvelopeStage.Sustain], minLevel), nextStageSampleIndex);
                break;
            case EnvelopeStage.Sustain:
                currentLevel = stageValue[(int)EnvelopeStage.Sustain];
                multiplier = 1.0f;
                break;
            case EnvelopeStage.Release:
                CalculateMultiplier(currentLevel, minLevel, nextStageSampleIndex);
                break;
        }
    }

    /// <summary>Advances one frame and returns the level. Off and Sustain hold their level without counting.</summary>
    public float NextSample()
    {
        if (currentStage is EnvelopeStage.Off or EnvelopeStage.Sustain)
        {
            return currentLevel;
        }

        // A stage of zero length that follows another is passed at once too: its multiplier (0 or infinity)
        // must never be applied, and once counted past its length it would never end.
        while (currentSampleIndex == nextStageSampleIndex && currentStage is not (EnvelopeStage.Off or EnvelopeStage.Sustain))
        {
            EnterStage((EnvelopeStage)(((int)currentStage + 1) % (int)EnvelopeStage.NumStages));
        }

        currentLevel *= multiplier;
        currentSampleIndex++;
        return currentLevel;
    }

    /// <summary>
    /// The per-frame factor that takes <paramref name="startLevel"/> to <paramref name="endLevel"/> in
    /// <paramref name="lengthInSamples"/> frames. A ramp starting at or below 0 (a release from a finished
    /// release, or from a sustain level of 0) has no exponential; it holds its level for the stage length.
    /// </summary>
    private void CalculateMultiplier(float startLevel, float endLevel, long lengthInSamples)
    {
        if (!(startLevel > 0.0f))
        {
            multiplier = 1.0f;
            return;
        }

        multiplier = MathF.Pow(endLevel / startLevel, 1.0f / lengthInSamples);
    }
}
