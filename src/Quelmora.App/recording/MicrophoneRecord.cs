using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.recording;

/// <summary>
/// Records the first microphone into a clip of at most <see cref="MAX_REC_TIME"/> seconds and, when
/// stopped, cuts it down to the time actually recorded as a mono clip "RecordedSound". Main thread.
/// </summary>
public sealed class MicrophoneRecord : Behaviour
{
    public const int Rate = 44100;

    public AudioClip? clip;
    public bool recording;
    public int MAX_REC_TIME = 120;
    public bool micIn;
    public string? deviceName;
    public float recordingTime;

    public override void Start() => recording = false;

    public bool Init()
    {
        micIn = false;
        recording = false;
        string[] devices = Microphone.Devices;
        if (devices.Length > 0)
        {
            micIn = true;
            deviceName = devices[0];
            Log.Info(deviceName);
        }
        else
        {
            Log.Info("Microphone not Connected");
        }

        return micIn;
    }

    public void StartRecording()
    {
        recording = true;
        clip = Microphone.Start(deviceName, false, MAX_REC_TIME, Rate);
        recordingTime = 0;
    }

    public void StopRecording()
    {
        if (!recording)
        {
            return;
        }

        recording = false;
        Microphone.End(deviceName);
        Trim();
    }

    public void SaveClip()
    {
    }

    public override void Update()
    {
        if (recording)
        {
            recordingTime += Time.DeltaTime;
        }
    }

    /// <summary>
    /// Keeps the first samples of the recorded time. Past the capture's end (the timer ran on after
    /// the clip filled) it keeps the whole capture and never reads beyond it.
    /// </summary>
    private void Trim()
    {
        if (clip is null)
        {
            return;
        }

        int n = (int)(clip.Frames * clip.Channels / clip.Length * recordingTime);
        n = Math.Clamp(n, 0, clip.Frames * clip.Channels);

        float[] samples = new float[n];
        clip.GetData(samples, 0);
        var trimmed = AudioClip.Create("RecordedSound", n, 1, Rate, false);
        trimmed.SetData(samples, 0);
        clip = trimmed;
    }
}
