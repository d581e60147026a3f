using Quelmora.Platform.Audio;

namespace Quelmora.Platform.Tests.Audio;

public sealed class ParameterHandOverTests
{
    /// <summary>Records what the audio thread applied, in order.</summary>
    private sealed class Recorder : IAudioParameterTarget
    {
        public List<(int Index, float Value)> Applied { get; } = [];

        public void ApplyParameter(int index, float value) => Applied.Add((index, value));
    }

    [Fact]
    public void AWriteReachesTheTargetOnTheAudioThreadAtTheNextBlockNotBefore()
    {
        var system = new AudioSystem();
        var target = new Recorder();

        system.SetParameter(target, 3, 0.25f);
        Assert.Empty(target.Applied);

        system.Render(new float[2 * system.DspBufferLength]);
        Assert.Equal([(3, 0.25f)], target.Applied);
    }

    [Fact]
    public void WhileTheRingIsFullWritesOfOneParameterTakeEachOthersPlace()
    {
        // Nothing renders: a knob moving for minutes fills the ring, then only its latest value waits.
        var system = new AudioSystem();
        var target = new Recorder();
        for (int i = 0; i < 100_000; i++)
        {
            system.SetParameter(target, 0, i);
            if (i % 1000 == 0)
            {
                system.SetParameter(target, 1, -i);
            }
        }

        Assert.InRange(system.BacklogCount, 1, 2);

        for (int b = 0; b < 4; b++)
        {
            system.Update();
            system.Render(new float[2 * system.DspBufferLength]);
        }

        // Every write that fitted arrives in order; after them the last value of each parameter.
        Assert.Equal(99_999f, target.Applied.Last(a => a.Index == 0).Value);
        Assert.Equal(-99_000f, target.Applied.Last(a => a.Index == 1).Value);
        Assert.True(target.Applied.Count < 9000, $"{target.Applied.Count} writes applied");
        Assert.Equal(target.Applied.Where(a => a.Index == 0).Select(a => a.Value).Order(), target.Applied.Where(a => a.Index == 0).Select(a => a.Value));
    }
}
