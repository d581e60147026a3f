using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.Desktop.Audio;

/// <summary>
/// Keeps the SDL output open at the buffer size the user chose in the settings (preference "audio_buffer_frames",
/// 256 frames unless set) and reopens it when that choice changes. Main thread.
/// </summary>
internal sealed class AudioOutputHost : IDisposable
{
    public const string BufferPreference = "audio_buffer_frames";
    public const int DefaultBufferFrames = 256;

    private readonly Engine engine;
    private readonly AudioSystem system;
    private double nextCheck;

    public AudioOutputHost(Engine engine)
    {
        this.engine = engine;
        system = AudioSystem.For(engine);
        BufferFrames = Chosen();
        Output = SdlAudioOutput.Open(system, engine.Log, BufferFrames);
        engine.FrameEnd += CheckChoice;
    }

    public SdlAudioOutput Output { get; private set; }

    public int BufferFrames { get; private set; }

    /// <summary>Buffer sizes the device is asked for; anything else in the preference falls back to the default.</summary>
    public static bool IsSupported(int frames) => frames is 64 or 128 or 256 or 512 or 1024 or 2048;

    public void Dispose()
    {
        engine.FrameEnd -= CheckChoice;
        Output.Dispose();
    }

    private int Chosen()
    {
        int frames = engine.Prefs.GetInt(BufferPreference, DefaultBufferFrames);
        if (!IsSupported(frames))
        {
            engine.Log.Warning($"Audio: buffer size {frames} is not supported; using {DefaultBufferFrames} frames");
            return DefaultBufferFrames;
        }

        return frames;
    }

    private void CheckChoice()
    {
        double now = engine.Time.RealtimeSinceStartup;
        if (now < nextCheck)
        {
            return;
        }

        nextCheck = now + 0.5;
        int wanted = engine.Prefs.GetInt(BufferPreference, DefaultBufferFrames);
        if (wanted == BufferFrames || !IsSupported(wanted))
        {
            return;
        }

        engine.Log.Info($"Audio: reopening the output with a {wanted}-frame buffer");
        Output.Dispose();
        BufferFrames = wanted;
        Output = SdlAudioOutput.Open(system, engine.Log, wanted);
    }
}
