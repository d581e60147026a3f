namespace Quelmora.Platform.Core;

/// <summary>The engine's shared random generator (main thread); re-seed it for repeatable runs.</summary>
public sealed class SharedRandom
{
    private Random random = new();

    public void InitState(int seed) => random = new Random(seed);

    /// <summary>A value in [0, 1).</summary>
    public float Value => (float)random.NextDouble();

    /// <summary>An integer in [minInclusive, maxExclusive); min when the range is empty.</summary>
    public int Range(int minInclusive, int maxExclusive) =>
        maxExclusive <= minInclusive ? minInclusive : random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)random.NextDouble() * (max - min);
}
