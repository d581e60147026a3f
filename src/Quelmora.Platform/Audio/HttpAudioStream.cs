using NLayer;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.Audio;

/// <summary>
/// Streams MPEG audio from an http(s) address into a clip that fills while the download runs. The download and the
/// decoding run on the thread pool; <see cref="WaitForClip"/> blocks the caller (never the main loop) until the first
/// frames have decoded, so the clip's format is known. The clip's length is estimated from the announced body size
/// (or a length hint); frames past what actually decodes stay silent.
/// </summary>
public sealed class HttpAudioStream : IAsyncOperation
{
    private const int ProbeBytes = 32 * 1024;
    private const int MaxStreamSeconds = 60 * 60;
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
            using HttpResponseMessage answer = Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, connect.Token).GetAwaiter().GetResult();
            if ((int)answer.StatusCode >= 400)
            {
                throw new InvalidOperationException($"HTTP/1.1 {(int)answer.StatusCode} {answer.ReasonPhrase}");
            }

            announced = answer.Content.Headers.ContentLength ?? 0;
            using Stream body = answer.Content.ReadAsStream();
            using var counting = new CountingStream(body, this);
            using var mpeg = new MpegFile(counting);
            int channels = mpeg.Channels;
            int rate = mpeg.SampleRate;
            if (channels is < 1 or > 2 || rate < 1)
            {
                throw new InvalidOperationException("no MPEG audio in the stream");
            }

            float[] block = new float[4096 * channels];
            int first = Fill(mpeg, block);
            long headerBytes = Math.Max(1, Interlocked.Read(ref received));
            long frames = EstimateFrames(rate, first / channels, headerBytes);
            AudioClip target = AudioClip.CreateStreaming(Name, (int)frames, channels, rate);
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

            target.MarkLoaded();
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

    private long EstimateFrames(int rate, int firstFrames, long firstBytes)
    {
        long cap = (long)MaxStreamSeconds * rate;
        if (LengthHint > 0)
        {
            return Math.Clamp((long)(LengthHint * rate * 1.02) + 4096, 1, cap);
        }

        if (announced > 0 && firstFrames > 0)
        {
            return Math.Clamp((long)(announced * (firstFrames / (double)firstBytes) * 1.05) + 4096, 1, cap);
        }

        return Math.Min(cap, 10L * 60 * rate);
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
