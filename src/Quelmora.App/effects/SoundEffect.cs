namespace Quelmora.App.effects;

/// <summary>
/// A per-frame stereo processor. Audio thread: <see cref="NextSample"/> runs once per frame, changes the two
/// samples in place, allocates, locks and logs nothing. Parameters are single 32-bit values written whole from
/// the main thread without locks. Every processor is created disabled; its owner switches it on.
/// </summary>
public abstract class SoundEffect
{
    /// <summary>While false, <see cref="NextSample"/> leaves both samples and all state untouched.</summary>
    public bool effectEnabled;

    /// <summary>Processes one frame: one left and one right sample, written back in place.</summary>
    public abstract void NextSample(ref float sample_l, ref float sample_r);
}
