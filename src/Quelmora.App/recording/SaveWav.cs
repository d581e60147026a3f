using System.Collections;
using Quelmora.App.library;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.recording;

/// <summary>What became of a save request.</summary>
public enum SaveOutcome
{
    Saved,
    Cancelled,
    Failed,

    /// <summary>The save has begun: the dialog is asked and the file written without holding up the frames.</summary>
    Started,
}

/// <summary>
/// Saves a finished take as a 16-bit WAV file where the platform keeps recordings (on desktops where the
/// user says, or in the run's recordings folder), adds it to the recordings list and paces a progress label over
/// the following frames. The save dialog is waited on and the file streamed to disk on worker threads, so the
/// frames go on (the take plays on the player meanwhile); the index, the labels and the events are main thread.
/// A failed write is logged and shown on the save panel; it never throws to the caller. At start it also takes
/// in what an interrupted run left behind (<see cref="TakeRecovery"/>) and says so on the save panel.
/// </summary>
public sealed class SaveWav : Behaviour
{
    public const int bufferSize = 4096;
    /// <summary>The save dialog's title, in the shown language.</summary>
    public static string DialogTitle => Localizator.GetString("save_dialog_title");

    /// <summary>86 016 = 21 × 4096: the display starts ahead of the data.</summary>
    public const int ProgressLead = 21 * bufferSize;

    public static float progress;

    public string? path;
    public GameObject? savepath;
    public GameObject? SaveTxtPanel;

    /// <summary>The dialog front; the platform's by default.</summary>
    public ISaveFileChooser? Dialog { get; set; }

    /// <summary>Local time of a save, for its file name.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.Now;

    /// <summary>Folder test for the phone storage roots.</summary>
    public Func<string, bool> DirectoryExists { get; set; } = Directory.Exists;

    /// <summary>Why the last save failed, as shown on the panel; null after a success.</summary>
    public string? LastError { get; private set; }

    /// <summary>How the last save that ended ended.</summary>
    public SaveOutcome? LastOutcome { get; private set; }

    /// <summary>Saves begun and not yet ended (dialog open or file being written).</summary>
    public int Pending => saves.Count;

    /// <summary>Managed thread id of the thread that wrote the last saved file.</summary>
    public int? LastWriterThreadId { get; private set; }

    /// <summary>Raised after a file has been written completely, with its path.</summary>
    public event Action<string>? Saved;

    /// <summary>Raised when a take just made has been written completely, with its path (not for recordings taken in at start).</summary>
    public event Action<string>? TakeSaved;

    /// <summary>Raised when a save ends, however it ended.</summary>
    public event Action<SaveOutcome>? Ended;

    /// <summary>Recordings taken in at start (recovered takes and files the index lacked); empty until that is done.</summary>
    public IReadOnlyList<FoundRecording> TakenIn { get; private set; } = [];

    private readonly List<PendingSave> saves = [];
    private readonly List<Task> workers = [];

    /// <summary>True until what an interrupted run left behind has been taken in.</summary>
    public bool TakingIn { get; private set; } = true;

    /// <summary>
    /// Waits (up to <paramref name="limit"/>) for the work now running on worker threads: dialogs, writes and the
    /// start-up scan. The main-thread half of each step still happens in the frames. False when the limit passed.
    /// </summary>
    public bool WaitForWorkers(TimeSpan limit)
    {
        Task[] running;
        lock (workers)
        {
            workers.RemoveAll(t => t.IsCompleted);
            running = [.. workers];
        }

        try
        {
            return Task.WaitAll(running, limit);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    private T Track<T>(T task) where T : Task
    {
        lock (workers)
        {
            workers.Add(task);
        }

        return task;
    }

    public override void Start() => StartRoutine(TakeInLeftovers());

    /// <summary>The folder a take goes to when nobody chooses one.</summary>
    public string AutomaticFolder() => Engine.Application.Platform switch
    {
        RuntimePlatform.IPhonePlayer => Engine.Application.PersistentDataPath,
        RuntimePlatform.Android => SavePlatform.SearchRootPathAndroid(DirectoryExists, Engine.Application.PersistentDataPath),
        _ => RecordingFiles.RecordingsFolder(Engine.Application),
    };

    public SaveOutcome SaveCurrentTrack(AudioClip? audioclip) => SaveCurrentTrack(audioclip, null);

    /// <summary>
    /// Begins saving <paramref name="audioclip"/>; <paramref name="take"/> is the same take as written while it was
    /// recorded, removed once the save has ended (it stays, for the next start to recover, if the save failed).
    /// </summary>
    public SaveOutcome SaveCurrentTrack(AudioClip? audioclip, TakeFile? take)
    {
        path = null;
        LastError = null;
        if (audioclip is null)
        {
            return SaveOutcome.Cancelled;
        }

        var save = new PendingSave(audioclip, take, RecordingFiles.TrackFileName(Now()));
        saves.Add(save);
        save.Routine = StartRoutine(Save(save));
        return SaveOutcome.Started;
    }

    public override void OnApplicationQuit()
    {
        // A start-up scan still running has moved takes into place: list them before the run ends.
        if (scanning is { } scan && scan.Wait(TimeSpan.FromSeconds(30)))
        {
            TakeIn(scan);
        }

        // Nothing the user played is dropped at quit: a file being written is finished and listed, and a take whose
        // dialog is still open goes into the recordings folder as if no dialog could be shown.
        foreach (PendingSave save in saves.ToArray())
        {
            if (save.Writing is { } writing)
            {
                writing.Wait(TimeSpan.FromSeconds(30));
                if (writing.IsCompletedSuccessfully)
                {
                    Finished(save);
                    continue;
                }
            }

            if (save.Take is { OnDisk: true } take && take.WaitUntilComplete(TimeSpan.FromSeconds(10)) && File.Exists(take.Path))
            {
                KeepTakeNow(take.Path);
            }
            else if (save.Writing is null)
            {
                WriteNow(save.Clip, save.FileName);
            }
        }

        saves.Clear();
        FileDialog.CloseOpenDialogs(this);
    }

    /// <summary>At quit, for a take that exists only in memory: written into the recordings folder there and then.</summary>
    private void WriteNow(AudioClip clip, string fileName)
    {
        string target = RecordingFiles.UniquePath(System.IO.Path.Combine(AutomaticFolder(), fileName));
        try
        {
            RecordingFiles.WriteAtomic(target, stream => WavEncoder.EncodeTo(clip, stream), overwrite: false);
            RecordingsIndex.Add(Prefs, System.IO.Path.GetFileNameWithoutExtension(target), target);
            Log.Info($"Recording saved: {target}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"Recording not saved to '{target}': {ex.Message}");
        }
    }

    /// <summary>Main thread, at quit: moves a finished take into the recordings folder and lists it.</summary>
    public void KeepTakeNow(string takePath)
    {
        try
        {
            if (TakeRecovery.RecoverTake(takePath, AutomaticFolder(), Now, Log) is { } kept)
            {
                RecordingsIndex.Add(Prefs, System.IO.Path.GetFileNameWithoutExtension(kept.Path), kept.Path);
                Log.Info($"Recording saved: {kept.Path}");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The take '{takePath}' could not be kept now ({ex.Message}); the next start recovers it");
        }
    }

    private IEnumerator Save(PendingSave save)
    {
        bool overwrite = false;
        RuntimePlatform platform = Engine.Application.Platform;
        if (platform is RuntimePlatform.IPhonePlayer or RuntimePlatform.Android)
        {
            save.Path = FreePath(System.IO.Path.Combine(AutomaticFolder(), save.FileName));
        }
        else
        {
            ISaveFileChooser dialog = Dialog ?? FileDialog.GetFileDialog();
            string title = DialogTitle;
            string fallback = AutomaticFolder();
            Task<SaveFileChoice> asking = Track(Task.Run(() =>
            {
                FileDialog.AskFor(this, fallback);
                return dialog.ChooseSaveFile(title, save.FileName, "wav");
            }));
            while (!asking.IsCompleted)
            {
                yield return null;
            }

            SaveFileChoice choice;
            if (asking.IsCompletedSuccessfully)
            {
                choice = asking.Finished();
            }
            else
            {
                Log.Error($"The save dialog failed ({asking.Exception?.GetBaseException().Message}); the take goes into the recordings folder");
                choice = new SaveFileChoice(SaveChoiceKind.Automatic, System.IO.Path.Combine(AutomaticFolder(), save.FileName));
            }

            if (choice.IsCancelled)
            {
                End(save, SaveOutcome.Cancelled);
                DiscardTake(save.Take);
                yield break;
            }

            overwrite = choice.Kind == SaveChoiceKind.Chosen;
            save.Path = overwrite ? choice.Path : FreePath(choice.Path);
        }

        path = save.Path;
        string target = save.Path;
        string temporary;
        try
        {
            temporary = RecordingFiles.TempPathFor(target);
            if (save.Take is { OnDisk: true } take)
            {
                SaveNote.Write(TakeFile.SaveNoteOf(take.Path), temporary, target);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Fail(save, ex);
            yield break;
        }

        AudioClip clip = save.Clip;
        save.Writing = Track(Task.Run(() =>
        {
            RecordingFiles.WriteAtomic(target, stream => WavEncoder.EncodeTo(clip, stream), overwrite, temporary);
            return Environment.CurrentManagedThreadId;
        }));
        yield return ProgressSteps(clip);
        while (!save.Writing.IsCompleted)
        {
            yield return null;
        }

        if (!save.Writing.IsCompletedSuccessfully)
        {
            Fail(save, save.Writing.Exception?.GetBaseException() ?? new IOException("the write did not finish"));
            yield break;
        }

        Finished(save);
        SaveComplete();
    }

    /// <summary>A name that replaces neither a file nor the target of another save still being written.</summary>
    private string FreePath(string wanted) =>
        RecordingFiles.UniquePath(wanted, p => File.Exists(p) || saves.Exists(s => s.Path is { } other && string.Equals(other, p, StringComparison.Ordinal)));

    private void Finished(PendingSave save)
    {
        string saved = save.Path!;
        LastWriterThreadId = save.Writing!.Finished();
        Log.Info($"Recording saved: {saved}");
        RecordingsIndex.Add(Prefs, System.IO.Path.GetFileNameWithoutExtension(saved), saved);
        DiscardTake(save.Take);
        End(save, SaveOutcome.Saved);
        Saved?.Invoke(saved);
        TakeSaved?.Invoke(saved);
    }

    private void Fail(PendingSave save, Exception ex)
    {
        LastError = Localizator.Format("save_failed_reason", ex.Message);
        Log.Error($"Recording not saved to '{save.Path}': {ex.Message}");
        if (save.Take is { OnDisk: true } take)
        {
            // The take stays in the data folder: the next start puts it into the recordings folder.
            RecordingFiles.TryDelete(TakeFile.SaveNoteOf(take.Path));
        }

        ShowText(LastError);
        End(save, SaveOutcome.Failed);
    }

    private void End(PendingSave save, SaveOutcome outcome)
    {
        saves.Remove(save);
        LastOutcome = outcome;
        Ended?.Invoke(outcome);
    }

    /// <summary>Removes the take written while recording once it is complete (off the main thread).</summary>
    private static void DiscardTake(TakeFile? take)
    {
        if (take is not { OnDisk: true })
        {
            return;
        }

        take.Completion.ContinueWith(
            _ =>
            {
                RecordingFiles.TryDelete(take.Path);
                RecordingFiles.TryDelete(TakeFile.SaveNoteOf(take.Path));
            },
            TaskScheduler.Default);
    }

    private IEnumerator TakeInLeftovers()
    {
        string data = Engine.Application.PersistentDataPath;
        string folder = AutomaticFolder();
        Logger log = Log;
        Task<List<FoundRecording>> scan = Track(Task.Run(() => TakeRecovery.Recover(data, folder, log)));
        scanning = scan;
        while (!scan.IsCompleted)
        {
            yield return null;
        }

        if (TakeIn(scan) is not { } added)
        {
            yield break;
        }

        int recovered = added.Count(r => r.Recovered);
        if (recovered > 0 && SaveTxtPanel is not null)
        {
            if (SaveTxtPanel.GetComponent<UIWidget>() is { } widget)
            {
                widget.Alpha = 1;
            }

            SaveTxtPanel.SetActive(true);
            ShowText(Localizator.Format("takes_recovered", recovered));
        }
    }

    /// <summary>Main thread: lists what the start-up scan found; null when it failed or was already taken in.</summary>
    private List<FoundRecording>? TakeIn(Task<List<FoundRecording>> scan)
    {
        if (!TakingIn)
        {
            return null;
        }

        TakingIn = false;
        scanning = null;
        if (!scan.IsCompletedSuccessfully)
        {
            Log.Exception(scan.Exception!.GetBaseException(), "recovering takes");
            return null;
        }

        List<FoundRecording> added = TakeRecovery.Index(Prefs, scan.Finished());
        TakenIn = added;
        foreach (FoundRecording recording in added)
        {
            if (recording.Recovered)
            {
                Log.Warning($"Recovered a take that was not saved when the app last stopped: {recording.Path}");
            }
            else
            {
                Log.Info($"Recordings list: added '{recording.Path}', which the list lacked");
            }

            Saved?.Invoke(recording.Path);
        }

        return added;
    }

    private Task<List<FoundRecording>>? scanning;

    /// <summary>One save from its dialog to its index entry.</summary>
    private sealed class PendingSave(AudioClip clip, TakeFile? take, string fileName)
    {
        public AudioClip Clip { get; } = clip;

        public TakeFile? Take { get; } = take;

        public string FileName { get; } = fileName;

        public string? Path { get; set; }

        public Routine? Routine { get; set; }

        public Task<int>? Writing { get; set; }
    }

    /// <summary>One step per displayed frame; the reading only paces the label.</summary>
    public IEnumerator SaveProgress(AudioClip aclip)
    {
        yield return ProgressSteps(aclip);
        SaveComplete();
    }

    private IEnumerator ProgressSteps(AudioClip aclip)
    {
        int channels = aclip.Channels;
        float[] scratch = new float[bufferSize];
        var steps = new ChunkProgress((long)aclip.Frames * channels, bufferSize, ProgressLead);
        while (steps.Next(out long start, out int count, out float? percent))
        {
            aclip.GetData(scratch.AsSpan(0, count - (count % channels)), (int)(start / channels));
            if (percent is { } p)
            {
                progress = p;
                ShowText(Localizator.Format("save_progress", (int)MathF.Floor(p)));
                yield return null;
            }
        }
    }

    public void SaveComplete() => SaveTxtPanel?.SetActive(false);

    public float GetEstimatedWavSizeMB(AudioClip audioclip) => SavePlatform.EstimatedWavSizeMB(audioclip.Frames, audioclip.Channels);

    public string GetAndroidMemoryCardPath() => SavePlatform.GetAndroidMemoryCardPath(DirectoryExists);

    private void ShowText(string text) => SpriteSwap.SetText(savepath, text);
}
