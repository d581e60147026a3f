using System.Collections;
using System.Globalization;
using Quelmora.App.localisation;
using Quelmora.App.recording;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// One saved recording in the recordings list: its name, its length and date, a small picture of its waveform, a
/// play/stop button that plays the file in place with a progress slider, a delete button that asks the list (the
/// row's grandparent) to remove it, and renaming in place (the rename button or a double-click turns the name into
/// a text field: Enter renames, Escape keeps the old name). The button "textures" are sprite names of the UI atlas.
/// Main thread.
/// </summary>
public sealed class RecElement_Scr : Behaviour
{
    public const string MissingSuffix = " (file missing)";

    public int Num;
    public GameObject? Obj_play_button;
    public string? Tex_stop;
    public string? Tex_play;
    public string? Tex_new;

    /// <summary>The length and date line, which also gives a refused rename's reason.</summary>
    public UILabel? Info;

    public TakeWaveform? Wave;

    /// <summary>The name's text field while renaming (its object is shown only then).</summary>
    public UIInput? NameField;

    /// <summary>True while the name is being edited.</summary>
    public bool Renaming { get; private set; }

    private BackButton.Action? cancelRename;

    private AudioSource? Source => GetComponent<AudioSource>();

    private RecordingsList? List => Transform.Parent?.Parent?.GetComponent<RecordingsList>();

    public override void Start() => Tex_play = SpriteSwap.Get(Obj_play_button);

    public void SetNum(int N)
    {
        if (Source is { IsPlaying: true } source)
        {
            source.Stop();
        }

        if (N != Num)
        {
            EndRename();
        }

        Num = N;
        if (!Prefs.HasKey(RecordingsIndex.NameKey + N))
        {
            GameObject.Destroy(GameObject);
            return;
        }

        string name = Prefs.GetString(RecordingsIndex.NameKey + N);
        string path = Prefs.GetString(RecordingsIndex.PathKey + N);
        bool present = File.Exists(path);
        SetLabel(present ? name : name + MissingSuffix);

        // An index written before lengths and dates were kept gets them from the file the first time a row shows it.
        if (present && (RecordingsIndex.LengthOf(Prefs, N) is null || RecordingsIndex.DateOf(Prefs, N) is null) && TakeSummary.ReadFacts(path) is { } facts)
        {
            RecordingsIndex.SetLength(Prefs, N, (float)facts.Seconds);
            RecordingsIndex.SetDate(Prefs, N, facts.Utc);
        }

        ShowInfo();
        SetWave(present ? TakeSummary.Decode(RecordingsIndex.WaveOf(Prefs, N)) : null);
    }

    /// <summary>Shows the take's peak summary (null: the placeholder).</summary>
    public void SetWave(byte[]? peaks)
    {
        if (Wave is not null)
        {
            Wave.Peaks = peaks;
        }
    }

    /// <summary>"m:ss · yyyy-MM-dd HH:mm" (local time) of the take, as far as the index knows them.</summary>
    public static string InfoText(float? seconds, DateTime? utc)
    {
        string length = seconds is float s ? Duration(s) : "--:--";
        return utc is DateTime d ? length + "  ·  " + d.ToLocalTime().ToString("yyyy'-'MM'-'dd HH':'mm", CultureInfo.InvariantCulture) : length;
    }

    /// <summary>Minutes and seconds, with hours in front from an hour on: 0:59, 10:00, 1:02:03.</summary>
    public static string Duration(float seconds)
    {
        long total = (long)Math.Max(0, seconds);
        return total >= 3600
            ? string.Create(CultureInfo.InvariantCulture, $"{total / 3600}:{total / 60 % 60:00}:{total % 60:00}")
            : string.Create(CultureInfo.InvariantCulture, $"{total / 60}:{total % 60:00}");
    }

    private void ShowInfo(string? problem = null)
    {
        if (Info is null)
        {
            return;
        }

        Info.Text = problem ?? (Renaming ? Localizator.GetString("rename_hint") : InfoText(RecordingsIndex.LengthOf(Prefs, Num), RecordingsIndex.DateOf(Prefs, Num)));
        Info.Color = problem is null ? UITheme.TextMuted : UITheme.Record;
    }

    /// <summary>A double-click on the row edits its name.</summary>
    public void OnDoubleClick() => BeginRename();

    /// <summary>Turns the name into a text field holding it; the keyboard then types instead of playing.</summary>
    public void BeginRename()
    {
        if (Renaming || NameField is null || !RecordingsIndex.Exists(Prefs, Num))
        {
            return;
        }

        List?.Editing(this);
        Renaming = true;
        Transform.Find("Label")?.GameObject.SetActive(false);
        NameField.GameObject.SetActive(true);
        NameField.Begin(RecordingsIndex.NameOf(Prefs, Num));
        ModalKeyboard.Take(Engine, this);

        // Escape belongs to the field while it edits: through the back stack when there is one, so the panel stays.
        cancelRename ??= EndRename;
        NameField.EscapeCancels = BackButton.onBackPressed is null;
        if (!NameField.EscapeCancels)
        {
            BackButton.AddAction(cancelRename);
        }

        ShowInfo();
    }

    /// <summary>Renames the take to the field's text, or shows why it cannot and goes on editing.</summary>
    public void ConfirmRename()
    {
        if (!Renaming || NameField is null)
        {
            return;
        }

        string? problem = List is { } list ? list.RenameElement(Num, NameField.Value) : Localizator.GetString("rename_missing");
        if (problem is not null)
        {
            ShowInfo(problem);
            return;
        }

        EndRename();
    }

    /// <summary>Leaves the name as it is (or as the last rename made it) and ends editing.</summary>
    public void EndRename()
    {
        if (!Renaming)
        {
            return;
        }

        Renaming = false;
        NameField?.End();
        NameField?.GameObject.SetActive(false);
        Transform.Find("Label")?.GameObject.SetActive(true);
        ModalKeyboard.Release(Engine, this);
        if (cancelRename is not null)
        {
            BackButton.RemoveAction(cancelRename);
        }

        if (RecordingsIndex.Exists(Prefs, Num))
        {
            string path = RecordingsIndex.PathOf(Prefs, Num);
            string name = RecordingsIndex.NameOf(Prefs, Num);
            SetLabel(File.Exists(path) ? name : name + MissingSuffix);
        }

        ShowInfo();
    }

    /// <summary>Once the name is typed on, the reason an earlier try was refused gives way to the hint again.</summary>
    public void ClearRenameProblem() => ShowInfo();

    public override void OnDisable() => EndRename();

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
            var request = AudioRequest.Get(Engine, scheme + path, AudioType.Wav, stream: true);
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
            var again = AudioRequest.Get(Engine, loaded.Url, AudioType.Wav, stream: false);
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
            if (Wave is not null)
            {
                Wave.Played = length > 0 ? source.Time / length : 0;
            }
        }
        else
        {
            if (current != Tex_play)
            {
                Tex_new = Tex_play;
            }

            slider?.SetValue(0, notify: false);
            if (Wave is not null)
            {
                Wave.Played = 0;
            }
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
