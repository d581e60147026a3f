using Quelmora.Platform.Audio.Decoding;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;

namespace Quelmora.Platform.Audio;

/// <summary>
/// Loads a clip from a URL, as a routine waits on it (<c>yield return request</c>). Reading and
/// decoding run on the thread pool, never on the UI or audio thread; the result is published on the
/// main thread at the start of a frame, so <see cref="IsDone"/>, <see cref="Error"/> and
/// <see cref="Clip"/> change only between frames.
/// <para>
/// URLs: <c>file://</c> + an absolute path (so "file:///home/a.wav" or "file://C:/a.wav") and
/// <c>file:///</c> + an absolute path (extra slashes fold as the file system does) succeed; "file: //"
/// (a blank after the colon) is not a URL and fails with "Malformed URL"; other schemes fail.
/// The path is taken as written, so spaces, '#', '%' and non-ASCII letters need no escaping; when no
/// such file exists, %XX escapes are decoded and that path is tried too.
/// </para>
/// With <c>stream</c> a WAV clip is handed out as soon as its header is read and fills while the
/// rest decodes (its <see cref="AudioClip.FramesAvailable"/> rises); voices wait for data that has
/// not arrived.
/// </summary>
public sealed class AudioRequest : IAsyncOperation
{
    private const int ReadChunk = 256 * 1024;

    private readonly object gate = new();
    private readonly ManualResetEventSlim finished = new(false);
    private AudioClip? workerClip;
    private string? workerError;
    private bool workerDone;
    private float workerProgress;

    private AudioRequest(string url, AudioType type, bool stream)
    {
        Url = url;
        Type = type;
        Stream = stream;
    }

    public string Url { get; }

    public AudioType Type { get; }

    public bool Stream { get; }

    /// <summary>Main thread: true once the request has finished, with a clip or an error.</summary>
    public bool IsDone { get; private set; }

    /// <summary>0..1; exactly 1 once done.</summary>
    public float Progress { get; private set; }

    /// <summary>Null on success; otherwise why the request failed.</summary>
    public string? Error { get; private set; }

    /// <summary>The loaded clip; for a streamed WAV it may appear before <see cref="IsDone"/> and still be filling.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Starts loading on the thread pool for the current engine.</summary>
    public static AudioRequest Get(string url, AudioType type = AudioType.Unknown, bool stream = false) =>
        Get(Engine.Current, url, type, stream);

    public static AudioRequest Get(Engine engine, string url, AudioType type = AudioType.Unknown, bool stream = false)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(url);
        var request = new AudioRequest(url, type, stream);
        AudioSystem.For(engine).Track(request);
        ThreadPool.UnsafeQueueUserWorkItem(static r => r.Run(), request, preferLocal: false);
        return request;
    }

    /// <summary>
    /// Resolves a file URL to a local path the way the loader does; null with <paramref name="error"/> set when it cannot.
    /// </summary>
    public static string? ResolveFileUrl(string url, out string? error)
    {
        error = null;
        const string scheme = "file:";
        if (!url.StartsWith(scheme, StringComparison.OrdinalIgnoreCase))
        {
            error = url.Contains("://", StringComparison.Ordinal) ? $"Unsupported URL scheme: {url}" : $"Malformed URL: {url}";
            return null;
        }

        string rest = url[scheme.Length..];
        if (!rest.StartsWith("//", StringComparison.Ordinal))
        {
            error = $"Malformed URL: {url}";
            return null;
        }

        string path = rest[2..];
        if (path.Length > 2 && path[1] == ':' && char.IsAsciiLetter(path[0]))
        {
            return path; // file://C:/music/a.wav
        }

        if (path.Length > 3 && path[0] == '/' && path[2] == ':' && char.IsAsciiLetter(path[1]))
        {
            return path[1..]; // file:///C:/music/a.wav
        }

        if (path.Length == 0 || path[0] != '/')
        {
            // file://host/share: a network host is not a local file.
            error = $"Cannot resolve destination host: {url}";
            return null;
        }

        // Repeated leading slashes name the root, as the file system reads them.
        int slashes = 0;
        while (slashes < path.Length && path[slashes] == '/')
        {
            slashes++;
        }

        return OperatingSystem.IsWindows() && slashes >= 2 ? path : "/" + path[slashes..];
    }

    /// <summary>Blocks until the worker has a result (for tests and shutdown; never on the main loop).</summary>
    internal bool WaitForWorker(TimeSpan timeout) => finished.Wait(timeout);

    /// <summary>Main thread (called at frame start): publishes the worker's result once it has one.</summary>
    internal bool TryComplete()
    {
        lock (gate)
        {
            Progress = workerDone ? 1f : workerProgress;
            Clip = workerClip;
            if (!workerDone)
            {
                return false;
            }

            Error = workerError;
            IsDone = true;
            return true;
        }
    }

    private void Run()
    {
        try
        {
            string path = FindFile(Url);
            byte[] data = ReadAll(path);
            string name = Path.GetFileNameWithoutExtension(path);
            AudioType type = AudioLoaders.Resolve(Type == AudioType.Unknown ? AudioLoaders.FromExtension(path) : Type, data);
            AudioClip clip = Stream && type == AudioType.Wav ? DecodeStreamingWav(name, data) : AudioLoaders.Decode(name, data, type);
            Finish(clip, null);
        }
        catch (AudioDecodeException ex)
        {
            Finish(null, "Decoding failed: " + ex.Message);
        }
        catch (RequestException ex)
        {
            Finish(null, ex.Message);
        }
        catch (IOException ex)
        {
            Finish(null, "Cannot read file: " + ex.Message);
        }
        catch (UnauthorizedAccessException ex)
        {
            Finish(null, "Access denied: " + ex.Message);
        }
        catch (Exception ex)
        {
            Finish(null, $"{ex.GetType().Name}: {ex.Message}");
        }
    }

    private static string FindFile(string url)
    {
        string? path = ResolveFileUrl(url, out string? error) ?? throw new RequestException(error!);
        string decoded = Uri.UnescapeDataString(path);
        foreach (string candidate in decoded == path ? [path] : new[] { path, decoded })
        {
            var node = FileNode.Inspect(candidate);
            if (node.Kind == FileNodeKind.Regular)
            {
                return candidate;
            }

            if (node.Kind != FileNodeKind.Missing && node.Kind != FileNodeKind.Directory)
            {
                // Never opened: a named pipe blocks until someone writes to it, a device may never end.
                throw new RequestException($"Cannot read '{candidate}': it is {node.Describe()}, not a regular file");
            }
        }

        throw new RequestException($"Cannot connect to destination host: no file at {path}");
    }

    private byte[] ReadAll(string path)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
        long length = file.Length;
        if (length > int.MaxValue - 64)
        {
            throw new RequestException($"File too large: {length} bytes");
        }

        byte[] data = new byte[length];
        int read = 0;
        while (read < data.Length)
        {
            int n = file.Read(data, read, Math.Min(ReadChunk, data.Length - read));
            if (n <= 0)
            {
                Array.Resize(ref data, read);
                break;
            }

            read += n;
            SetProgress(0.5f * read / Math.Max(1, data.Length));
        }

        return data;
    }

    private AudioClip DecodeStreamingWav(string name, byte[] data)
    {
        WavDecoder.WavFormat format = WavDecoder.ReadHeader(data, out int offset, out int length);
        int frames = length / format.BlockAlign;
        var clip = AudioClip.CreateStreaming(name, frames, format.Channels, format.SampleRate, lengthIsKnown: true);
        lock (gate)
        {
            workerClip = clip;
        }

        const int chunkFrames = 16384;
        float[] chunk = new float[chunkFrames * format.Channels];
        for (int at = 0; at < frames; at += chunkFrames)
        {
            int n = Math.Min(chunkFrames, frames - at);
            Span<float> part = chunk.AsSpan(0, n * format.Channels);
            WavDecoder.DecodeSamples(data.AsSpan(offset + at * format.BlockAlign, n * format.BlockAlign), format, part);
            clip.AppendStreamed(part);
            SetProgress(0.5f + 0.5f * (at + n) / Math.Max(1, frames));
        }

        clip.MarkLoaded();
        return clip;
    }

    private void SetProgress(float value)
    {
        lock (gate)
        {
            workerProgress = Math.Min(value, 0.99f);
        }
    }

    private void Finish(AudioClip? clip, string? error)
    {
        lock (gate)
        {
            workerClip = clip;
            workerError = error;
            workerDone = true;
        }

        finished.Set();
    }

    private sealed class RequestException(string message) : Exception(message);
}
