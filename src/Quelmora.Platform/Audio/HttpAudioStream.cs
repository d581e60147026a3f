using NLayer;
using Quelmora.Platform.Audio.Decoding;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Audio;

/// <summary>
/// Streams MPEG audio from an http(s) address into a clip that fills while the download runs. The download and the
/// decoding run on the thread pool; <see cref="WaitForClip"/> blocks the caller (never the main loop) until the first
/// frames have decoded, so the clip's format is known. The clip's length is estimated from the announced body size
/// (or a length hint) and shrinks to what actually decoded when the download ends; its storage grows with what decodes,
/// so an announced size that lies costs nothing. Leading ID3 tags are read past here, never handed to the MPEG library
/// (which would reserve their declared size).
/// </summary>
public sealed class HttpAudioStream : IAsyncOperation
{
    private const int ProbeBytes = 32 * 1024;
    private const int MaxStreamSeconds = 60 * 60;

    // An hour at the highest MPEG bit rate; a larger announced size is not believed (progress and length estimate).
    private const long MaxAnnouncedBytes = MaxStreamSeconds * 320_000L / 8;
    private static readonly HttpClient Http = new(new SocketsHttpHandler { AllowAutoRedirect = true, MaxAutomaticRedirections = 5 })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    private readonly ManualResetEventSlim clipReady = new(false);
    private readonly ManualResetEventSlim finished = new(false);
    private volatile AudioClip? clip;
    private volatile string? error;
    private long received;
    private long announced;

    private HttpAudioStream(string url, string name, float lengthHintSeconds, TimeSpan connectTimeout)
    {
        Url = url;
        Name = name;
        LengthHint = lengthHintSeconds;
        ConnectTimeout = connectTimeout;
    }

    public string Url { get; }

    public string Name { get; }

    public float LengthHint { get; }

    public TimeSpan ConnectTimeout { get; }

    /// <summary>True once the download has ended, with or without an error. Any thread.</summary>
    public bool IsDone => finished.IsSet;

    public string? Error => error;

    public AudioClip? Clip => clip;

    /// <summary>0..1 of the announced body; 0 while unknown.</summary>
    public float Progress => announced > 0 ? Math.Clamp(Interlocked.Read(ref received) / (float)announced, 0f, 1f) : IsDone ? 1f : 0f;

    public static HttpAudioStream Start(string url, string name, float lengthHintSeconds = 0f, TimeSpan? connectTimeout = null)
    {
        var stream = new HttpAudioStream(url ?? "", name ?? "", lengthHintSeconds, connectTimeout ?? TimeSpan.FromSeconds(10));
        ThreadPool.UnsafeQueueUserWorkItem(static s => s.Run(), stream, preferLocal: false);
        return stream;
    }

    /// <summary>Blocks until the clip exists (its first frames decoded) or the stream failed; null on failure or time-out.</summary>
    public AudioClip? WaitForClip(TimeSpan timeout)
    {
        WaitHandle.WaitAny([clipReady.WaitHandle, finished.WaitHandle], timeout);
        return clip;
    }

    public bool WaitForEnd(TimeSpan timeout) => finished.Wait(timeout);

    private void Run()
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                throw new InvalidOperationException($"Cannot stream from '{Url}': not an http or https address");
            }

            using var connect = new CancellationTokenSource(ConnectTimeout);
            using var ask = new HttpRequestMessage(HttpMethod.Get, uri);
            using HttpResponseMessage answer = Http.Send(ask, HttpCompletionOption.ResponseHeadersRead, connect.Token);
            if ((int)answer.StatusCode >= 400)
            {
                throw new InvalidOperationException($"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}");
            }

            announced = Math.Clamp(answer.Content.Headers.ContentLength ?? 0, 0, MaxAnnouncedBytes);
            using Stream body = answer.Content.ReadAsStream();
            using var counting = new CountingStream(body, this);
            using Stream audio = Id3Tag.SkippingTags(counting);
            using var mpeg = new MpegFile(audio);
            int channels = mpeg.Channels;
            int rate = mpeg.SampleRate;
            if (channels is < 1 or > 2 || rate < 1)
            {
                throw new InvalidOperationException("no MPEG audio in the stream");
            }

            float[] block = new float[4096 * channels];
            int first = Fill(mpeg, block);
            long frames = EstimateFrames(rate, MpegBitrate(counting.Head));
            var target = AudioClip.CreateStreaming(Name, (int)frames, channels, rate);
            Sanitize(block.AsSpan(0, first));
            target.AppendStreamed(block.AsSpan(0, first));
            clip = target;
            clipReady.Set();

            int read;
            while (target.FramesAvailable < target.Frames && (read = Fill(mpeg, block)) > 0)
            {
                Sanitize(block.AsSpan(0, read));
                target.AppendStreamed(block.AsSpan(0, read));
            }

            target.FinishStream();
        }
        catch (Exception ex) when (ex is HttpRequestException or IOException or InvalidOperationException or OperationCanceledException or ArgumentException or NotSupportedException or IndexOutOfRangeException)
        {
            error = ex is OperationCanceledException ? "Request timeout" : ex.Message;
            clip?.MarkFailed();
        }
        finally
        {
            finished.Set();
        }
    }

    /// <summary>
    /// The clip's capacity: the length hint, else the announced size at the first frame's bit rate (with a margin for
    /// variable rates), else ten minutes.
    /// </summary>
    private long EstimateFrames(int rate, int bitsPerSecond)
    {
        long cap = (long)MaxStreamSeconds * rate;
        if (LengthHint > 0)
        {
            return Math.Clamp((long)(LengthHint * rate * 1.02) + rate, 1, cap);
        }

        if (announced > 0 && bitsPerSecond > 0)
        {
            double seconds = announced * 8.0 / bitsPerSecond;
            return Math.Clamp((long)(seconds * 1.25 * rate) + rate, 1, cap);
        }

        return Math.Min(cap, 10L * 60 * rate);
    }

    private static readonly int[][] Bitrates =
    [
        [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448], // MPEG-1 layer I
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384],    // MPEG-1 layer II
        [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320],     // MPEG-1 layer III
        [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256],    // MPEG-2/2.5 layer I
        [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160],         // MPEG-2/2.5 layers II and III
    ];

    /// <summary>The bit rate of the first MPEG frame header in the stream's first bytes (after an ID3v2 tag); 0 when none.</summary>
    internal static int MpegBitrate(ReadOnlySpan<byte> head)
    {
        long tag = Id3Tag.Length(head);
        if (tag < 0 || tag > head.Length)
        {
            return 0;
        }

        for (int at = (int)tag; at + 4 <= head.Length; at++)
        {
            if (head[at] != 0xFF || (head[at + 1] & 0xE0) != 0xE0)
            {
                continue;
            }

            int version = (head[at + 1] >> 3) & 3; // 3 = MPEG-1, 2 = MPEG-2, 0 = MPEG-2.5
            int layer = (head[at + 1] >> 1) & 3;   // 3 = I, 2 = II, 1 = III
            int index = head[at + 2] >> 4;
            if (version == 1 || layer == 0 || index is 0 or 15)
            {
                continue;
            }

            int table = version == 3 ? 3 - layer : layer == 3 ? 3 : 4;
            return Bitrates[table][index] * 1000;
        }

        return 0;
    }

    private static int Fill(MpegFile mpeg, float[] block)
    {
        int count = 0;
        while (count < block.Length)
        {
            int n = mpeg.ReadSamples(block, count, block.Length - count);
            if (n <= 0)
            {
                break;
            }

            count += n;
        }

        return count - (count % Math.Max(1, mpeg.Channels));
    }

    private static void Sanitize(Span<float> samples)
    {
        for (int i = 0; i < samples.Length; i++)
        {
            if (!float.IsFinite(samples[i]))
            {
                samples[i] = 0f;
            }
        }
    }

    /// <summary>Counts what the decoder has pulled from the network, for progress and the length estimate.</summary>
    private sealed class CountingStream(Stream inner, HttpAudioStream owner) : Stream
    {
        private readonly byte[] head = new byte[16 * 1024];
        private int headLength;

        /// <summary>The first bytes read, for the bit-rate estimate.</summary>
        public ReadOnlySpan<byte> Head => head.AsSpan(0, headLength);

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => Interlocked.Read(ref owner.received);
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count)
        {
            int n = inner.Read(buffer, offset, Math.Min(count, ProbeBytes));
            if (headLength < head.Length && n > 0)
            {
                int keep = Math.Min(n, head.Length - headLength);
                buffer.AsSpan(offset, keep).CopyTo(head.AsSpan(headLength));
                headLength += keep;
            }

            Interlocked.Add(ref owner.received, n);
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
