using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.recording;

/// <summary>
/// The recorder's microphone button: a click starts a take from the first input device, the next click stops it;
/// the take goes onto the recording player and is saved like a take of the output. No device, a device that will not
/// open, or a take that captured nothing, says so under the button. Not while the output is being recorded. Main
/// thread.
/// </summary>
public sealed class MicTakeButton : Behaviour
{
    public const string IdleSprite = "mic_btn";
    public const string RecordingSprite = "mic_btn_pressed";

    public MicrophoneRecord? Microphone;

    /// <summary>The record button: its player, save and save panel serve the microphone's takes too.</summary>
    public RecButton? Record;

    /// <summary>The line under the recorder that tells what the microphone is doing.</summary>
    public UILabel? Message;

    public bool Recording => Microphone?.recording ?? false;

    public void OnClick()
    {
        if (Microphone is null || Record is null)
        {
            return;
        }

        if (Microphone.recording)
        {
            Stop();
        }
        else if (!Record.recbool)
        {
            Begin();
        }
    }

    private void Begin()
    {
        if (!Microphone!.Init())
        {
            Show(Localizator.GetString("mic_none"));
            return;
        }

        Microphone.StartRecording();
        if (Microphone.clip is null)
        {
            // The device is listed but would not open (taken by another program, unplugged, refused).
            Microphone.recording = false;
            Show(Localizator.Format("mic_failed", Microphone.deviceName ?? ""));
            return;
        }

        Prefs.SetInt(AudioListenerRecorder.ReccKey, 1);
        SpriteSwap.Set(GameObject, RecordingSprite);
        Record!.PlayerRec?.GetComponent<PlayerRec>()?.ChangeActiveOFF();
        Show(Localizator.Format("mic_recording", Microphone.deviceName ?? ""));
    }

    private void Stop()
    {
        Microphone!.StopRecording();
        Prefs.SetInt(AudioListenerRecorder.ReccKey, 0);
        SpriteSwap.Set(GameObject, IdleSprite);
        if (Microphone.clip is not { Frames: > 0 } take)
        {
            Record!.PlayerRec?.GetComponent<PlayerRec>()?.ChangeActiveON();
            Show(Localizator.Format("mic_empty", Microphone.deviceName ?? ""));
            return;
        }

        Show(string.Empty);
        Record!.SaveTake(take);
    }

    private void Show(string text)
    {
        if (Message is not null)
        {
            Message.Text = text;
        }
    }
}
