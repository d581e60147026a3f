using System.Collections;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.recording;

/// <summary>
/// Streams a clip to a WAV file over several frames, 2048 samples per step, and raises <see cref="OnSave"/>
/// when the file is complete. It never replaces a file: an existing name fails and nothing is written.
/// The data go to a temporary file that is renamed into place only when the header holds its final sizes.
/// Main thread.
/// </summary>
public sealed class SavWav : Behaviour
{
    public const int headerSize = 44;
    public const int bufferSize = 2048;

    /// <summary>43 008 = 21 × 2048: the display starts ahead of the data.</summary>
    public const int ProgressLead = 21 * bufferSize;

    public static float progress;

    private static SavWav? instance;

    public int pintOutputRate;
    public FileStream? fileStream;

    private int channels = 2;
    private byte[] bytes = [];

    /// <summary>Raised when a streamed save completes; never null, so raising it never fails.</summary>
    public static event Action OnSave = static () => { };

    public static SavWav? Instance => instance;

    /// <summary>Why the last save failed; null after a success.</summary>
    public string? LastError { get; private set; }

    public override void Awake() => instance = this;

    public override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    public Routine Save(string path, AudioClip audioClip) => StartRoutine(SaveRoutine(path, audioClip));

    public string SearchRootPathAndroid() => SavePlatform.SearchRootPathAndroid(Directory.Exists, Engine.Application.PersistentDataPath);

    public float GetEstimatedWavSizeMB(AudioClip clip) => SavePlatform.EstimatedWavSizeMB(clip.Frames, clip.Channels);

    /// <summary>
    /// The 44-byte header from the start of the file for a file of <paramref name="length"/> bytes; the
    /// placeholder written first (length 0) carries the sizes −8 and −44 until the final rewrite.
    /// </summary>
    public void WriteHeader(long length)
    {
        FileStream stream = fileStream ?? throw new InvalidOperationException("No file is open.");
        Span<byte> header = stackalloc byte[headerSize];
        WavEncoder.WriteHeader(header, channels, pintOutputRate, length - headerSize);
        stream.Seek(0, SeekOrigin.Begin);
        stream.Write(header);
    }

    /// <summary>Each sample × 32767, truncated towards zero (clamped to full scale), written in one write.</summary>
    public void ConvertAndWrite(float[] dataSource) => ConvertAndWrite(dataSource.AsSpan());

    private void ConvertAndWrite(ReadOnlySpan<float> dataSource)
    {
        FileStream stream = fileStream ?? throw new InvalidOperationException("No file is open.");
        int needed = dataSource.Length * 2;
        if (bytes.Length < needed)
        {
            bytes = new byte[needed];
        }

        WavEncoder.ConvertTruncated(dataSource, bytes);
        stream.Write(bytes, 0, needed);
    }

    private IEnumerator SaveRoutine(string path, AudioClip audioClip)
    {
        LastError = null;
        pintOutputRate = audioClip.Frequency;
        channels = audioClip.Channels;
        string? temp = null;
        float[] chunk = new float[bufferSize];
        var steps = new ChunkProgress((long)audioClip.Frames * channels, bufferSize, ProgressLead);
        bool done = false;
        try
        {
            if (!Begin(path, out temp))
            {
                yield break;
            }

            while (steps.HasNext)
            {
                if (!Step(audioClip, chunk, ref steps, out bool wait))
                {
                    yield break;
                }

                if (wait)
                {
                    yield return null;
                }
            }

            done = Finish(path, temp!);
        }
        finally
        {
            fileStream?.Dispose();
            fileStream = null;
            if (!done && temp is not null)
            {
                RecordingFiles.TryDelete(temp);
            }
        }

        if (done)
        {
            OnSave();
        }
    }

    private bool Begin(string path, out string? temp)
    {
        temp = null;
        try
        {
            if (File.Exists(path))
            {
                throw new IOException($"The file '{path}' already exists.");
            }

            temp = RecordingFiles.TempPathFor(path);
            fileStream = new FileStream(temp, FileMode.CreateNew, FileAccess.ReadWrite, FileShare.None);
            WriteHeader(0);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return Fail(path, ex);
        }
    }

    private bool Step(AudioClip clip, float[] chunk, ref ChunkProgress steps, out bool wait)
    {
        wait = false;
        steps.Next(out long start, out int count, out float? percent);
        try
        {
            Span<float> part = chunk.AsSpan(0, count - (count % channels));
            clip.GetData(part, (int)(start / channels));
            ConvertAndWrite(part);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(fileStream?.Name ?? "", ex);
        }

        if (percent is { } p)
        {
            progress = p;
            wait = true;
        }

        return true;
    }

    private bool Finish(string path, string temp)
    {
        try
        {
            FileStream stream = fileStream!;
            WriteHeader(stream.Length);
            stream.Flush(flushToDisk: true);
            stream.Dispose();
            fileStream = null;
            File.Move(temp, path, overwrite: false);
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return Fail(path, ex);
        }
    }

    private bool Fail(string path, Exception ex)
    {
        LastError = ex.Message;
        Log.Error($"SavWav: '{path}' not written: {ex.Message}");
        return false;
    }
}
