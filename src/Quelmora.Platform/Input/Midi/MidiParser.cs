namespace Quelmora.Platform.Input.Midi;

/// <summary>What a MIDI byte stream says, one message at a time, on the thread that reads the port.</summary>
public interface IMidiReceiver
{
    /// <summary>A key went down; <paramref name="velocity"/> is 1..127 (a note-on with velocity 0 arrives as <see cref="NoteOff"/>).</summary>
    void NoteOn(int channel, int note, int velocity);

    void NoteOff(int channel, int note, int velocity);

    /// <summary>Controller 0..127 moved to 0..127 (1 modulation, 64 sustain pedal, ...).</summary>
    void ControlChange(int channel, int controller, int value);

    /// <summary>The pitch wheel, 0..16383, centre 8192.</summary>
    void PitchBend(int channel, int value);
}

/// <summary>
/// Turns raw MIDI bytes into channel messages: running status, real-time bytes (0xF8-0xFF) anywhere, even inside
/// a message, without disturbing it; system-exclusive and system-common messages skipped; a data byte without a
/// status, or a message cut short by the next status byte, is counted in <see cref="Skipped"/> and dropped, and
/// parsing goes on. Keeps its state between calls, so a message may arrive split over several reads. One per port;
/// one thread at a time; allocation-free.
/// </summary>
public sealed class MidiParser(IMidiReceiver receiver)
{
    private byte status;     // running status: the last channel-voice status byte, 0 when there is none
    private int needed;      // data bytes the running status takes (1 or 2)
    private int have;        // data bytes collected for the message in progress
    private byte data1;
    private int skipData;    // data bytes of a system-common message still to skip
    private bool inSysEx;

    /// <summary>Bytes dropped as malformed since the parser was made.</summary>
    public long Skipped { get; private set; }

    /// <summary>Channel messages delivered since the parser was made.</summary>
    public long Messages { get; private set; }

    public void Parse(ReadOnlySpan<byte> bytes)
    {
        foreach (byte b in bytes)
        {
            Parse(b);
        }
    }

    public void Parse(byte b)
    {
        if (b >= 0xF8)
        {
            // Real-time: clock, start, stop, active sensing, reset. They may sit inside any message and change nothing.
            return;
        }

        if (b >= 0x80)
        {
            Status(b);
            return;
        }

        if (inSysEx)
        {
            return;
        }

        if (skipData > 0)
        {
            skipData--;
            return;
        }

        if (status == 0)
        {
            Skipped++;
            return;
        }

        if (have == 0 && needed == 2)
        {
            data1 = b;
            have = 1;
            return;
        }

        have = 0;
        if (needed == 1)
        {
            Dispatch(b, 0);
        }
        else
        {
            Dispatch(data1, b);
        }
    }

    private void Status(byte b)
    {
        if (have > 0)
        {
            // The message in progress lost its last byte.
            Skipped += have;
            have = 0;
        }

        if (b < 0xF0)
        {
            inSysEx = false;
            skipData = 0;
            status = b;
            int kind = b & 0xF0;
            needed = kind is 0xC0 or 0xD0 ? 1 : 2;
            return;
        }

        // System common cancels running status.
        status = 0;
        skipData = 0;
        switch (b)
        {
            case 0xF0:
                inSysEx = true;
                break;
            case 0xF7:
                inSysEx = false;
                break;
            case 0xF1 or 0xF3:
                inSysEx = false;
                skipData = 1;
                break;
            case 0xF2:
                inSysEx = false;
                skipData = 2;
                break;
            default:
                inSysEx = false;
                break;
        }
    }

    private void Dispatch(byte d1, byte d2)
    {
        int channel = status & 0x0F;
        Messages++;
        switch (status & 0xF0)
        {
            case 0x90 when d2 > 0:
                receiver.NoteOn(channel, d1, d2);
                break;
            case 0x90:
            case 0x80:
                receiver.NoteOff(channel, d1, d2);
                break;
            case 0xB0:
                receiver.ControlChange(channel, d1, d2);
                break;
            case 0xE0:
                receiver.PitchBend(channel, d1 | (d2 << 7));
                break;
            default:
                // Aftertouch and program change: understood and passed over.
                break;
        }
    }
}
