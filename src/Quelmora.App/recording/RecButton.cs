using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.App.recording;

/// <summary>
/// The record button: the first press starts capturing the output and greys the player; the second
/// stops, puts the take on the player, saves it and shows the save panel. Main thread.
/// </summary>
public sealed class RecButton : Behaviour
{
    public const string IdleSprite = "Rec_btn@3x";
    public const string RecordingSprite = "Rec_btn_pressed@3x";

    public bool recbool;
    public GameObject? PlayerRec;
    public AudioSource? playrc;
    public GameObject? SaveTxtPanel;
    public UILabel? SaveTxt;
    public UILabel? SavePath;

    /// <summary>The main camera's recorder and writer; found by the camera's name when not set.</summary>
    public AudioListenerRecorder? Recorder;
    public SaveWav? Writer;

    /// <summary>The camera's listener, started afresh with each take.</summary>
    public AudioListener? Listener;

    public override void Start()
    {
        playrc = PlayerRec?.GetComponent<AudioSource>();
        if (SaveTxtPanel is { } panel && panel.Transform.ChildCount > 1)
        {
            Transform texts = panel.Transform.GetChild(1);
            SaveTxt = texts.ChildCount > 0 ? texts.GetChild(0).GetComponent<UILabel>() : null;
            SavePath = texts.ChildCount > 1 ? texts.GetChild(1).GetComponent<UILabel>() : null;
        }
    }

    public void OnClick()
    {
        if (GameObject.Name == "RecBtn")
        {
            pressactive();
        }
    }

    public void pressactive()
    {
        PlayerRec? player = PlayerRec?.GetComponent<PlayerRec>();
        if (recbool)
        {
            shell.BackButton.RemoveAction(StopFromBack);
            // The take goes from the recorder to the writer; the player only shows it.
            AudioClip? take = Recorder?.StopRecording();
            SetSprite(IdleSprite);
            recbool = false;
            player?.ChangeActiveON();
            SaveAndShow(take, Recorder?.Take);
        }
        else if (Microphone?.recording != true)
        {
            SetSprite(RecordingSprite);
            if (Listener is { } listener)
            {
                listener.Enabled = false;
                listener.Enabled = true;
            }

            Recorder?.StartRecording();
            recbool = true;
            player?.ChangeActiveOFF();

            // Back (Escape) while recording stops and keeps the take rather than leaving the screen under it.
            shell.BackButton.AddAction(StopFromBack);
        }
    }

    /// <summary>The back action while recording: the same as pressing the button again.</summary>
    public void StopFromBack()
    {
        if (recbool)
        {
            pressactive();
        }
    }

    public override void OnDestroy() => shell.BackButton.RemoveAction(StopFromBack);

    /// <summary>The microphone take of the recorder, which must not run while the output is recorded.</summary>
    public MicrophoneRecord? Microphone;

    /// <summary>Puts a take that was made elsewhere (the microphone) on the player and saves it like an output take.</summary>
    public void SaveTake(AudioClip take)
    {
        playrc ??= PlayerRec?.GetComponent<AudioSource>();
        if (playrc is not null)
        {
            playrc.Clip = take;
        }

        PlayerRec?.GetComponent<PlayerRec>()?.ChangeActiveON();
        SaveAndShow(take, null);
    }

    /// <summary>Shows the save panel and begins the save (with the file the take was streamed to, if any).</summary>
    private void SaveAndShow(AudioClip? take, TakeFile? streamed)
    {
        OnClickActive();
        if (Writer is null)
        {
            // The progress text would claim a save that cannot happen.
            SetSavePath(Localizator.GetString("save_failed"));
        }
        else
        {
            Writer.SaveCurrentTrack(take, streamed);
        }
    }

    public void OnClickActive()
    {
        if (SaveTxtPanel is null)
        {
            return;
        }

        if (SaveTxtPanel.GetComponent<UIWidget>() is { } widget)
        {
            widget.Alpha = 1;
        }

        SaveTxtPanel.SetActive(true);
        SetSavePath(Localizator.Format("save_progress", 0));
    }

    public void Close()
    {
        if (SaveTxtPanel?.GetComponent<TweenAlpha>() is { } fade)
        {
            // From full alpha each time: a panel shown again after a fade starts visible.
            fade.ResetToBeginning();
            fade.PlayForward();
        }
    }

    public void SaveOff() => SaveTxtPanel?.SetActive(false);

    private void SetSavePath(string text)
    {
        if (SavePath is not null)
        {
            SavePath.Text = text;
        }
    }

    private void SetSprite(string sprite) => SpriteSwap.Set(GameObject, sprite);
}
