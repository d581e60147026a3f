namespace Quelmora.App.effects;

/// <summary>
/// A stereo processor. Audio thread: <see cref="NextSample"/> handles one frame and <see cref="Process"/> a block
/// of interleaved frames with the same maths; both change the samples in place and allocate, lock and log
/// nothing. Parameters change only between blocks: the owner applies them on the audio thread (the rack takes
/// them from the audio command ring). Every processor is created disabled; its owner switches it on.
/// </summary>
public abstract class SoundEffect
{
    /// <summary>While false, <see cref="NextSample"/> and <see cref="Process"/> leave the samples and all state untouched.</summary>
    public bool effectEnabled;

    /// <summary>Processes one frame: one left and one right sample, written back in place.</summary>
    public abstract void NextSample(ref float sample_l, ref float sample_r);

    /// <summary>Processes interleaved stereo frames (left, right, left, ...) in place, frame by frame.</summary>
    public virtual void Process(Span<float> stereo)
    {
        if (!effectEnabled)
        {
            return;
        }

        for (int i = 0; i + 1 < stereo.Length; i += 2)
        {
            NextSample(ref stereo[i], ref stereo[i + 1]);
        }
    }
}
