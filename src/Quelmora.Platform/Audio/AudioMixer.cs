using Quelmora.Platform.Audio.Dsp;
using Quelmora.Platform.Audio.Rendering;

namespace Quelmora.Platform.Audio;

/// <summary>Which effect parameter an exposed parameter drives.</summary>
public readonly record struct MixerParameterBinding(AudioMixerGroup Group, int EffectIndex, int ParameterIndex);

/// <summary>
/// A mixer asset: groups in a tree ending at "Master", effect units on the groups, and exposed float
/// parameters bound to effect parameters (one exposed name may drive several units). Main thread.
/// The layout is fixed once the mixer first sounds; parameter values change at any time and glide
/// on the audio thread.
/// </summary>
public sealed class AudioMixer
{
    private readonly List<AudioMixerGroup> groups = [];
    private readonly Dictionary<string, ExposedParameter> parameters = new(StringComparer.Ordinal);
    private readonly List<MixerInstance> instances = [];

    public AudioMixer(string name)
    {
        Name = name;
        Master = new AudioMixerGroup(this, "Master", null, 0);
        groups.Add(Master);
    }

    public string Name { get; set; }

    public AudioMixerGroup Master { get; }

    public IReadOnlyList<AudioMixerGroup> Groups => groups;

    public IEnumerable<string> ExposedParameters => parameters.Keys;

    public AudioMixerGroup AddGroup(string name, AudioMixerGroup? parent = null)
    {
        ThrowIfRealized();
        parent ??= Master;
        if (parent.Mixer != this)
        {
            throw new ArgumentException("The parent group belongs to another mixer.", nameof(parent));
        }

        var group = new AudioMixerGroup(this, name, parent, groups.Count);
        groups.Add(group);
        return group;
    }

    /// <summary>The first group with this exact name, or null.</summary>
    public AudioMixerGroup? FindGroup(string name) => groups.Find(g => g.Name == name);

    /// <summary>Groups whose path from the master ("Master/Voices") contains <paramref name="subPath"/>.</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath) =>
        groups.Where(g => PathOf(g).Contains(subPath, StringComparison.Ordinal)).ToArray();

    /// <summary>Exposes a float parameter with its default, its clamp range and the unit parameters it drives.</summary>
    public void ExposeParameter(string name, float defaultValue, float min, float max, params MixerParameterBinding[] bindings)
    {
        ThrowIfRealized();
        foreach (MixerParameterBinding b in bindings)
        {
            if (b.Group.Mixer != this || (uint)b.EffectIndex >= (uint)b.Group.Effects.Count)
            {
                throw new ArgumentException($"Parameter {name}: binding to an effect that is not in this mixer.", nameof(bindings));
            }
        }

        parameters[name] = new ExposedParameter(defaultValue, min, max, bindings) { Value = defaultValue };
    }

    /// <summary>Sets an exposed parameter (clamped to its range); false when no such parameter exists.</summary>
    public bool SetFloat(string name, float value)
    {
        if (!parameters.TryGetValue(name, out ExposedParameter? p) || float.IsNaN(value))
        {
            return false;
        }

        p.Value = Math.Clamp(value, p.Min, p.Max);
        p.Overridden = true;
        Send(p, immediate: false);
        return true;
    }

    /// <summary>Reads an exposed parameter's current value; false (and 0) when no such parameter exists.</summary>
    public bool GetFloat(string name, out float value)
    {
        if (parameters.TryGetValue(name, out ExposedParameter? p))
        {
            value = p.Value;
            return true;
        }

        value = 0f;
        return false;
    }

    /// <summary>Returns an exposed parameter to the mixer's own default value.</summary>
    public bool ClearFloat(string name)
    {
        if (!parameters.TryGetValue(name, out ExposedParameter? p))
        {
            return false;
        }

        p.Value = p.Default;
        p.Overridden = false;
        Send(p, immediate: false);
        return true;
    }

    public override string ToString() => Name;

    internal void ThrowIfRealized()
    {
        if (instances.Count > 0)
        {
            throw new InvalidOperationException($"Mixer {Name} is already playing; its layout is fixed.");
        }
    }

    /// <summary>Builds the audio-thread nodes of this mixer for one audio system (main thread, once per system).</summary>
    internal GroupNode[] Realize(AudioSystem system)
    {
        foreach (MixerInstance existing in instances)
        {
            if (existing.System == system)
            {
                return existing.Nodes;
            }
        }

        var nodes = new GroupNode[groups.Count];
        var effects = new IMixerEffect[groups.Count][];
        for (int i = 0; i < groups.Count; i++)
        {
            AudioMixerGroup g = groups[i];
            effects[i] = g.Effects.Select(type => CreateUnit(type, system)).ToArray();
            nodes[i] = new GroupNode(PathOf(g), g.Parent is null ? null : nodes[g.Parent.Index], effects[i], system.MaxDspBufferLength);
        }

        var instance = new MixerInstance(system, nodes, effects);
        instances.Add(instance);
        foreach (ExposedParameter p in parameters.Values)
        {
            foreach (MixerParameterBinding b in p.Bindings)
            {
                effects[b.Group.Index][b.EffectIndex].SetParameter(b.ParameterIndex, p.Value, immediate: true);
            }
        }

        return nodes;
    }

    internal void Forget(AudioSystem system) => instances.RemoveAll(i => i.System == system);

    private static IMixerEffect CreateUnit(MixerEffectType type, AudioSystem system)
    {
        IMixerEffect unit = type switch
        {
            MixerEffectType.Highpass => new HighpassUnit(),
            MixerEffectType.ResonantLowpass => new ResonantLowpassUnit(),
            MixerEffectType.Chorus => new ChorusUnit(),
            MixerEffectType.Reverb => new ReverbUnit(),
            MixerEffectType.Gain => new GainUnit(),
            _ => new ResonanceUnit(),
        };
        unit.Configure(system.OutputSampleRate, system.MaxDspBufferLength);
        return unit;
    }

    private static string PathOf(AudioMixerGroup g) => g.Parent is null ? g.Name : PathOf(g.Parent) + "/" + g.Name;

    private void Send(ExposedParameter p, bool immediate)
    {
        foreach (MixerInstance instance in instances)
        {
            foreach (MixerParameterBinding b in p.Bindings)
            {
                instance.System.Enqueue(new AudioCommand
                {
                    Kind = AudioCommandKind.SetParameter,
                    Effect = instance.Effects[b.Group.Index][b.EffectIndex],
                    Index = b.ParameterIndex,
                    Value = p.Value,
                    Flag = immediate,
                });
            }
        }
    }

    private sealed class ExposedParameter(float defaultValue, float min, float max, MixerParameterBinding[] bindings)
    {
        public float Default { get; } = defaultValue;

        public float Min { get; } = min;

        public float Max { get; } = max;

        public MixerParameterBinding[] Bindings { get; } = bindings;

        public float Value { get; set; }

        public bool Overridden { get; set; }
    }

    private sealed record MixerInstance(AudioSystem System, GroupNode[] Nodes, IMixerEffect[][] Effects);
}
