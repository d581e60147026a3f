namespace Quelmora.App.library;

/// <summary>The output tap the waveform reads: a mono copy of the last output buffer, and its ready flag.</summary>
public interface IOutputTap
{
    float[] OutData { get; }

    bool Ready { set; }
}
