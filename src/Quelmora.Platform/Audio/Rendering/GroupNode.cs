using Quelmora.Platform.Audio.Dsp;

namespace Quelmora.Platform.Audio.Rendering;

/// <summary>
/// The audio-thread side of one mixer group: a stereo bus that voices and child groups add into,
/// its effect units in order, and the parent it feeds (none for a master, which feeds the output).
/// Built on the main thread; <see cref="Process"/> is audio thread only; allocation-free.
/// </summary>
internal sealed class GroupNode
{
    public GroupNode(string name, GroupNode? parent, IMixerEffect[] effects, int blockFrames)
    {
        Name = name;
        Parent = parent;
        Effects = effects;
        Buffer = new float[blockFrames * 2];
        Depth = parent is null ? 0 : parent.Depth + 1;
    }

    public string Name { get; }

    public GroupNode? Parent { get; }

    public IMixerEffect[] Effects { get; }

    public float[] Buffer { get; }

    /// <summary>Distance from the master; deeper groups are processed first.</summary>
    public int Depth { get; }

    public void Process(Span<float> destination, int frames)
    {
        Span<float> bus = Buffer.AsSpan(0, frames * 2);
        foreach (IMixerEffect effect in Effects)
        {
            effect.Process(bus);
        }

        for (int i = 0; i < bus.Length; i++)
        {
            destination[i] += bus[i];
        }

        bus.Clear();
    }
}
