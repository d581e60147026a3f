using System.Globalization;
using Quelmora.App.instrument;
using Quelmora.App.library;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.recording;

/// <summary>
/// Captures the final mixed output while recording and runs the on-screen recording timer. Lives on
/// the main camera beside the audio listener. <see cref="OnAudioFilterRead"/> runs on the audio
/// thread: it appends whole buffers to <see cref="buffer"/>, never changes the stream, and allocates,
/// locks and logs nothing. Everything else is main thread. While recording, a <see cref="TakeFile"/> streams the
/// take to the data folder as it grows, so that a crash loses at most its last moment.
/// </summary>
public sealed class AudioListenerRecorder : Behaviour, IAudioFilter
{
    public const string ReccKey = "reccc";
    public const string TimerActiveSprite = "rec_timer_screen@3x";
    public const string TimerIdleSprite = "rec_timer_screen_notactive@3x";

    /// <summary>Seconds of capture kept allocated ahead of the audio thread.</summary>
    public const int ReserveSeconds = 4;

    public float timer;
    public bool rectimer;
    public string min = "00";
    public string sec = "00";
    public bool recOutput;
    public AudioClip? record;
    public int outputRate = 44100;
    public GameObject? TimeRec;
    public AudioSource? PlayRec;
    public CaptureBuffer? buffer;

    private int shownSeconds = -1;

    /// <summary>The take being written to disk while recording; after a stop, the last take's file.</summary>
    public TakeFile? Take { get; private set; }

    /// <summary>Local time of a take's start, for its file name.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public override void Awake() => outputRate = AudioSystem.For(Engine).OutputSampleRate;

    public void StartRecording()
    {
        Prefs.SetInt(ReccKey, 1);
        rectimer = true;
        var capture = new CaptureBuffer((long)outputRate * 2 * ReserveSeconds);
        Take = TakeFile.Start(Engine.Application.PersistentDataPath, capture, 2, outputRate, Now(), Log);
        Volatile.Write(ref buffer, capture);
        Volatile.Write(ref recOutput, true);
        timer = 0;
        shownSeconds = -1;
        SetTimerSprite(TimerActiveSprite);
    }

    /// <summary>Ends the take, shows it on the player and returns it; null when no take was running.</summary>
    public AudioClip? StopRecording()
    {
        AudioClip? take = null;
        if (Volatile.Read(ref recOutput))
        {
            Prefs.SetInt(ReccKey, 0);
            Volatile.Write(ref recOutput, false);
            CaptureBuffer captured = buffer!;
            long samples = captured.Close();
            Take?.Finish(samples);
            if (captured.FallbackAllocations > 0)
            {
                Log.Warning($"Recorder: the capture reserve ran dry {captured.FallbackAllocations} time(s); the audio thread allocated");
            }

            int frames = (int)Math.Min(samples / 2, int.MaxValue / 2);
            var clip = AudioClip.Create("recorded", frames, 2, outputRate, false);
            CopyInto(captured, clip);
            record = clip;
            take = clip;
            buffer = null;
            SaveRecord();
        }

        rectimer = false;
        SetTimerText("00:00");
        SetTimerSprite(TimerIdleSprite);
        GetComponent<Main>()?.Zero();
        return take;
    }

    /// <summary>A take is running.</summary>
    public bool IsRecording => Volatile.Read(ref recOutput);

    public override void OnApplicationQuit()
    {
        if (!IsRecording)
        {
            return;
        }

        // Quitting while recording keeps the take: it ends here and goes into the recordings folder.
        StopRecording();
        if (Take is { OnDisk: true } take && take.WaitUntilComplete(TimeSpan.FromSeconds(10)))
        {
            GetComponent<SaveWav>()?.KeepTakeNow(take.Path);
        }
    }

    /// <summary>Puts the last recording on the player.</summary>
    public void SaveRecord()
    {
        if (PlayRec is not null)
        {
            PlayRec.Clip = record;
        }
    }

    public override void Update()
    {
        if (!rectimer)
        {
            return;
        }

        buffer?.Reserve();
        timer += Time.DeltaTime;
        int whole = (int)MathF.Floor(timer);
        if (whole == shownSeconds)
        {
            return;
        }

        // The label changes once a second, so the frame loop does not build strings every frame.
        shownSeconds = whole;
        min = TwoDigits((int)MathF.Floor(timer / 60f));
        sec = TwoDigits((int)MathF.Floor(timer % 60f));
        SetTimerText(min + ":" + sec);
    }

    public void OnAudioFilterRead(float[] data, int channels)
    {
        if (Volatile.Read(ref recOutput))
        {
            Volatile.Read(ref buffer)?.Append(data);
        }
    }

    /// <summary>A whole number with a leading "0" below 10: 7 → "07", 100 → "100".</summary>
    public static string TwoDigits(int value) => (value < 10 ? "0" : "") + value.ToString(CultureInfo.InvariantCulture);

    /// <summary>"mm:ss" as the timer and the player show it; minutes are not capped.</summary>
    public static string FormatTime(double seconds) =>
        TwoDigits((int)Math.Floor(seconds / 60)) + ":" + TwoDigits((int)Math.Floor(seconds % 60));

    private static void CopyInto(CaptureBuffer captured, AudioClip clip)
    {
        int samples = clip.Frames * 2;
        float[] scratch = new float[Math.Min(captured.ChunkSamples, Math.Max(samples, 2))];
        for (int at = 0; at < samples; at += scratch.Length)
        {
            Span<float> part = scratch.AsSpan(0, Math.Min(scratch.Length, samples - at));
            captured.CopyTo(at, part);
            clip.SetData(part, at / 2);
        }
    }

    private void SetTimerText(string text) => SpriteSwap.SetText(TimeRec, text);

    private void SetTimerSprite(string sprite)
    {
        if (TimeRec?.Transform.Parent?.GetComponent<UISprite>() is { } background)
        {
            background.SpriteName = sprite;
        }
    }
}
