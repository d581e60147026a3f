namespace Quelmora.Platform.Input.Midi;

/// <summary>
/// Reads raw MIDI bytes from a path on a thread of its own: a file (read once to its end), a FIFO (opened again
/// for each writer, so bytes can be sent any number of times) or a device node such as an ALSA raw MIDI port
/// (read until it fails, which is how an unplugged device shows). Bytes are handed on as soon as a read returns.
/// </summary>
public sealed class MidiStreamPort : IDisposable
{
    private readonly string path;
    private readonly MidiBytesHandler received;
    private readonly Action<string> lost;
    private readonly bool reopenAtEnd;
    private readonly Thread thread;
    private volatile bool stopped;
    private FileStream? stream;

    /// <param name="reopenAtEnd">
    /// Whether the end of a stream that cannot seek (a FIFO whose writer closed) waits for the next writer. A device
    /// node is opened with false: its end means it is gone.
    /// </param>
    public MidiStreamPort(string path, MidiBytesHandler received, Action<string> lost, bool reopenAtEnd = true)
    {
        this.path = path;
        this.received = received;
        this.lost = lost;
        this.reopenAtEnd = reopenAtEnd;
        thread = new Thread(Run) { IsBackground = true, Name = "MIDI " + Path.GetFileName(path), Priority = ThreadPriority.AboveNormal };
        thread.Start();
    }

    /// <summary>Bytes read so far (any thread).</summary>
    public long BytesRead => Interlocked.Read(ref bytesRead);

    private long bytesRead;

    public void Dispose()
    {
        stopped = true;
        // A read blocked on a FIFO or device returns when the stream is closed under it (or at the next byte).
        try
        {
            Volatile.Read(ref stream)?.Dispose();
        }
        catch (IOException)
        {
        }
    }

    private void Run()
    {
        byte[] buffer = new byte[512];
        string? reason = null;
        try
        {
            while (!stopped)
            {
                // bufferSize 1: no read-ahead, so each byte is handed on the moment the read returns it.
                using var s = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
                Volatile.Write(ref stream, s);
                int n;
                while (!stopped && (n = s.Read(buffer, 0, buffer.Length)) > 0)
                {
                    Interlocked.Add(ref bytesRead, n);
                    received(buffer.AsSpan(0, n));
                }

                if (s.CanSeek || !reopenAtEnd)
                {
                    reason = s.CanSeek ? null : "the stream ended";
                    break;
                }
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ObjectDisposedException or NotSupportedException)
        {
            reason = ex.Message;
        }
        finally
        {
            Volatile.Write(ref stream, null);
        }

        if (!stopped && reason is not null)
        {
            lost(reason);
        }
    }
}
