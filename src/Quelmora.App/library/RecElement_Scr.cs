using System.Collections;
using Quelmora.App.recording;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// One saved recording in the recordings list: its name, a play/stop button that plays the file in
/// place with a progress slider, and a delete button that asks the list (the row's grandparent) to
/// remove it. The button "textures" are sprite names of the UI atlas. Main thread.
/// </summary>
public sealed class RecElement_Scr : Behaviour
{
    public const string MissingSuffix = " (file missing)";

    public int Num;
    public GameObject? Obj_play_button;
    public string? Tex_stop;
    public string? Tex_play;
    public string? Tex_new;

    private AudioSource? Source => GetComponent<AudioSource>();

    public override void Start() => Tex_play = SpriteSwap.Get(Obj_play_button);

    public void SetNum(int N)
    {
        if (Source is { IsPlaying: true } source)
        {
            source.Stop();
        }

        Num = N;
        if (!Prefs.HasKey(RecordingsIndex.NameKey + N))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        string name = Prefs.GetString(RecordingsIndex.NameKey + N);
        string path = Prefs.GetString(RecordingsIndex.PathKey + N);
        SetLabel(File.Exists(path) ? name : name + MissingSuffix);
    }

    public void OnPressBut(int N)
    {
        if (N == 2)
        {
            if (Source is { IsPlaying: true } playing)
            {
                playing.Stop();
            }

            Log.Info("Delete");
            Transform.Parent?.Parent?.GameObject.SendMessage("DeleteElement", Num);
        }
        else if (N == 1)
        {
            if (Source is { IsPlaying: true } playing)
            {
                playing.Stop();
                return;
            }

            string path = Prefs.GetString(RecordingsIndex.PathKey + Num);
            if (path.Length > 0 && File.Exists(path))
            {
                StartRoutine(LoadAudioFile(path));
            }
            else
            {
                Log.Warning($"Recording {Num}: no file at '{path}'");
                SetLabel(Prefs.GetString(RecordingsIndex.NameKey + Num) + MissingSuffix);
            }
        }
    }

    public IEnumerator LoadAudioFile(string path)
    {
        AudioRequest? loaded = null;
        foreach (string scheme in new[] { "file: //", "file://", "file:///" })
        {
            AudioRequest request = AudioRequest.Get(Engine, scheme + path, AudioType.Wav, stream: true);
            yield return request;
            if (request.Error is null)
            {
                loaded = request;
                break;
            }

            Log.Debug(request.Error);
        }

        if (loaded is null)
        {
            Log.Warning($"Recording {Num}: '{path}' could not be loaded");
            yield break;
        }

        AudioClip? clip = loaded.Clip;
        if (clip is null || clip.Length == 0)
        {
            AudioRequest again = AudioRequest.Get(Engine, loaded.Url, AudioType.Wav, stream: false);
            yield return again;
            clip = again.Clip;
            loaded = again;
        }

        if (loaded.Progress == 1f && clip is not null && Source is { } source)
        {
            source.Clip = clip;
            source.Play();
        }
    }

    public override void Update()
    {
        AudioSource? source = Source;
        if (source is null)
        {
            return;
        }

        UISlider? slider = Transform.Find("Slider")?.GetComponent<UISlider>();
        string? current = SpriteSwap.Get(Obj_play_button);
        if (source.IsPlaying)
        {
            if (current != Tex_stop)
            {
                Tex_new = Tex_stop;
            }

            float length = source.Clip?.Length ?? 0;
            slider?.SetValue(length > 0 ? source.Time / length : 0, notify: false);
        }
        else
        {
            if (current != Tex_play)
            {
                Tex_new = Tex_play;
            }

            slider?.SetValue(0, notify: false);
        }
    }

    public override void FixedUpdate()
    {
        if (Tex_new is not null)
        {
            Log.Debug("Switch texture play");
            SpriteSwap.Set(Obj_play_button, Tex_new);
            Tex_new = null;
        }
    }

    private void SetLabel(string text) => SpriteSwap.SetText(Transform.Find("Label")?.GameObject, text);
}
