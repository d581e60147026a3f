using System.Collections;
using Quelmora.App.library;
using Quelmora.App.localisation;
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
}

/// <summary>
/// Saves a finished take as a 16-bit WAV file where the platform keeps recordings (on desktops where the
/// user says, or in Music/Quelmora), adds it to the recordings list and paces a progress label over the
/// following frames. A failed write is logged and shown on the save panel; it never throws to the caller.
/// Main thread; the write blocks the frame it happens in.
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

    /// <summary>Raised after a file has been written completely, with its path.</summary>
    public event Action<string>? Saved;

    private Routine? progressRoutine;

    public SaveOutcome SaveCurrentTrack(AudioClip? audioclip)
    {
        path = null;
        LastError = null;
        if (audioclip is null)
        {
            return SaveOutcome.Cancelled;
        }

        string fileName = RecordingFiles.TrackFileName(Now());
        bool overwrite = false;
        RuntimePlatform platform = Engine.Application.Platform;
        switch (platform)
        {
            case RuntimePlatform.IPhonePlayer:
                path = RecordingFiles.UniquePath(Path.Combine(Engine.Application.PersistentDataPath, fileName));
                break;
            case RuntimePlatform.Android:
                path = RecordingFiles.UniquePath(Path.Combine(SavePlatform.SearchRootPathAndroid(DirectoryExists, Engine.Application.PersistentDataPath), fileName));
                break;
            default:
                SaveFileChoice choice = (Dialog ?? FileDialog.GetFileDialog()).ChooseSaveFile(DialogTitle, fileName, "wav");
                if (choice.IsCancelled)
                {
                    return SaveOutcome.Cancelled;
                }

                overwrite = choice.Kind == SaveChoiceKind.Chosen;
                path = overwrite ? choice.Path : RecordingFiles.UniquePath(choice.Path);
                break;
        }

        progressRoutine = StartRoutine(SaveProgress(audioclip));
        try
        {
            RecordingFiles.WriteAtomic(path, WavEncoder.Encode(audioclip), overwrite);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException or OutOfMemoryException)
        {
            StopRoutine(progressRoutine);
            LastError = Localizator.Format("save_failed_reason", ex.Message);
            Log.Error($"Recording not saved to '{path}': {ex.Message}");
            ShowText(LastError);
            return SaveOutcome.Failed;
        }

        Log.Info($"Recording saved: {path}");
        RecordingsIndex.Add(Prefs, Path.GetFileNameWithoutExtension(path), path);
        Saved?.Invoke(path);
        return SaveOutcome.Saved;
    }

    /// <summary>One step per displayed frame; the reading only paces the label.</summary>
    public IEnumerator SaveProgress(AudioClip aclip)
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

        SaveComplete();
    }

    public void SaveComplete() => SaveTxtPanel?.SetActive(false);

    public float GetEstimatedWavSizeMB(AudioClip audioclip) => SavePlatform.EstimatedWavSizeMB(audioclip.Frames, audioclip.Channels);

    public string GetAndroidMemoryCardPath() => SavePlatform.GetAndroidMemoryCardPath(DirectoryExists);

    private void ShowText(string text) => SpriteSwap.SetText(savepath, text);
}
