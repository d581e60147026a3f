using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.App.recording;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The list of saved recordings, newest first, read from the index when the list opens and after every
/// save. Only the rows that can be seen are objects: a small pool of <see cref="RecElement_Scr"/> rows is
/// bound to whichever entries the scroll position shows, so opening and scrolling cost the same with ten
/// takes or ten thousand. Rows scroll it with "Move" and ask for deletion with "DeleteElement"; a delete
/// is confirmed first and then removes the file and that entry only. A rename moves the file within its folder
/// and renames the entry with it. The rows' waveform pictures are computed by a worker for the rows shown
/// (never for rows scrolled past) and kept in the index, so each take is read once. Main thread.
/// </summary>
public sealed class RecordingsList : Behaviour
{
    public UIGrid? Grid;
    public GameObject? Confirm;
    public UILabel? ConfirmText;

    /// <summary>Shown instead of rows while there is no take.</summary>
    public GameObject? EmptyState;

    /// <summary>Makes one empty row under the grid (the scene builder's row).</summary>
    public Func<Transform, RecElement_Scr>? RowFactory;

    /// <summary>Height of the visible part of the list, in UI units.</summary>
    public float ViewHeight = 320;

    /// <summary>The entry waiting for the user's confirmation; 0 when none.</summary>
    public int PendingDelete { get; private set; }

    /// <summary>How far the list is scrolled down from its first row, in UI units.</summary>
    public float ScrollOffset { get; private set; }

    /// <summary>Entry numbers in display order (newest first).</summary>
    public IReadOnlyList<int> Entries => entries;

    private readonly List<int> entries = [];
    private readonly Dictionary<int, RecElement_Scr> shown = [];
    private readonly List<RecElement_Scr> spare = [];
    private readonly HashSet<int> visible = [];
    private readonly List<(int Entry, string Path)> wanted = [];
    private readonly HashSet<int> unreadable = [];
    private SaveWav? writer;

    /// <summary>
    /// The take writer, given by the panel that builds the list: its saves are followed while the list is closed
    /// too, as the take they leave on the player may be deleted later.
    /// </summary>
    public SaveWav? Writer
    {
        get => writer;
        set
        {
            if (writer is not null)
            {
                writer.Saved -= OnSaved;
            }

            writer = value;
            if (writer is not null)
            {
                writer.Saved += OnSaved;
            }
        }
    }
    private float? gridTop;
    private RecElement_Scr? editing;

    /// <summary>Computes the waveform pictures of the takes shown.</summary>
    public TakeSummaryWorker Summaries { get; } = new();

    /// <summary>The recording player; a take deleted while it is on the player is taken off it.</summary>
    public PlayerRec? Player;

    public AudioSource? PlayerSource;

    /// <summary>The file of the take on the player, and its clip, as the last finished save left them.</summary>
    private (string Path, AudioClip Clip)? onPlayer;

    public override void OnEnable() => Refresh();

    public override void OnDestroy()
    {
        if (writer is not null)
        {
            writer.Saved -= OnSaved;
        }
    }

    private float CellHeight => Grid is { CellHeight: > 0 } g ? g.CellHeight : 64;

    private float MaxScroll => Math.Max(0, (entries.Count * CellHeight) - ViewHeight);

    /// <summary>The live rows, top to bottom.</summary>
    public IReadOnlyList<RecElement_Scr> Rows()
    {
        var rows = new List<RecElement_Scr>(shown.Count);
        foreach (int n in entries)
        {
            if (shown.TryGetValue(n, out RecElement_Scr? row) && !row.IsDestroyed)
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    /// <summary>Reads the index again and shows it from the top.</summary>
    public void Refresh() => Reload(keepScroll: false);

    private void Reload(bool keepScroll)
    {
        entries.Clear();
        entries.AddRange(RecordingsIndex.Entries(Prefs));
        foreach (RecElement_Scr row in shown.Values)
        {
            spare.Add(row);
        }

        shown.Clear();
        ScrollOffset = keepScroll ? Math.Clamp(ScrollOffset, 0, MaxScroll) : 0;
        EmptyState?.SetActive(entries.Count == 0);
        Layout();
    }

    public void Move(float step)
    {
        float next = Math.Clamp(ScrollOffset + step, 0, MaxScroll);
        if (next != ScrollOffset)
        {
            ScrollOffset = next;
            Layout();
        }
    }

    /// <summary>Binds rows to the entries between the top and the bottom of the view and frees the others.</summary>
    private void Layout()
    {
        if (Grid is null || RowFactory is null)
        {
            return;
        }

        float cell = CellHeight;
        int first = Math.Max(0, (int)MathF.Floor(ScrollOffset / cell));
        int last = Math.Min(entries.Count - 1, (int)MathF.Floor((ScrollOffset + ViewHeight) / cell));
        visible.Clear();
        for (int k = first; k <= last; k++)
        {
            visible.Add(entries[k]);
        }

        foreach ((int n, RecElement_Scr row) in shown)
        {
            if (!visible.Contains(n))
            {
                spare.Add(row);
            }
        }

        foreach (RecElement_Scr row in spare)
        {
            shown.Remove(row.Num);
        }

        spare.RemoveAll(static r => r.IsDestroyed);
        Vector3 top = Grid.Transform.LocalPosition;
        gridTop ??= top.Y;
        Grid.Transform.LocalPosition = new Vector3(top.X, gridTop.Value + ScrollOffset, top.Z);
        for (int k = first; k <= last; k++)
        {
            int n = entries[k];
            if (!shown.TryGetValue(n, out RecElement_Scr? row))
            {
                row = TakeSpare() ?? RowFactory(Grid.Transform);
                row.GameObject.SetActive(true);
                row.SetNum(n);
                shown[n] = row;
            }

            Vector3 at = row.Transform.LocalPosition;
            row.Transform.LocalPosition = new Vector3(at.X, -k * cell, at.Z);
        }

        foreach (RecElement_Scr row in spare)
        {
            row.GameObject.SetActive(false);
        }

        AskForSummaries();
    }

    /// <summary>Hands the worker the shown takes that have a file but no picture yet (replacing what it still had waiting).</summary>
    private void AskForSummaries()
    {
        wanted.Clear();
        foreach ((int n, RecElement_Scr row) in shown)
        {
            if (row.Wave is { Peaks: null } && !unreadable.Contains(n) && RecordingsIndex.PathOf(Prefs, n) is { Length: > 0 } path && File.Exists(path))
            {
                wanted.Add((n, path));
            }
        }

        Summaries.Want(wanted);
    }

    public override void Update()
    {
        while (Summaries.TryTake(out TakeSummaryResult done))
        {
            // A take renamed or deleted meanwhile keeps (or loses) its entry; the picture is only kept for the same file.
            if (!RecordingsIndex.Exists(Prefs, done.Entry) || RecordingsIndex.PathOf(Prefs, done.Entry) != done.Path)
            {
                continue;
            }

            if (done.Peaks is null)
            {
                unreadable.Add(done.Entry);
                Log.Warning($"Recording {done.Entry}: no waveform picture of '{done.Path}': {done.Error}");
                continue;
            }

            RecordingsIndex.SetWave(Prefs, done.Entry, TakeSummary.Encode(done.Peaks));
            if (shown.TryGetValue(done.Entry, out RecElement_Scr? row) && !row.IsDestroyed)
            {
                row.SetWave(done.Peaks);
            }
        }
    }

    // What rows filled in (lengths, dates, pictures) is written when the list closes, not on every arrival.
    public override void OnDisable() => Prefs.Save();

    /// <summary>A row starts editing its name: the one editing before stops.</summary>
    public void Editing(RecElement_Scr row)
    {
        if (editing is not null && editing != row && !editing.IsDestroyed)
        {
            editing.EndRename();
        }

        editing = row;
    }

    /// <summary>
    /// Renames entry <paramref name="n"/> and its file (same folder, same extension) to <paramref name="name"/>.
    /// Returns null when done (or when nothing changes), else the reason, in the user's language.
    /// </summary>
    public string? RenameElement(int n, string name)
    {
        string stored = RecordingsIndex.PathOf(Prefs, n);
        string? path = RecordingFiles.CleanExternalPath(stored);
        if (!RecordingsIndex.Exists(Prefs, n) || path is null || !File.Exists(path))
        {
            return Localizator.GetString("rename_missing");
        }

        // As with deleting: the index is outside input, and only a recording is ever moved.
        string extension = Path.GetExtension(path);
        if (!string.Equals(extension, RecordingFiles.Extension, StringComparison.OrdinalIgnoreCase))
        {
            return Localizator.GetString("rename_not_take");
        }

        if (TakeNames.Problem(name, extension) is { } problem)
        {
            return Localizator.GetString(problem);
        }

        string target = Path.Combine(Path.GetDirectoryName(path)!, name + extension);
        if (string.Equals(target, path, StringComparison.Ordinal))
        {
            RecordingsIndex.Rename(Prefs, n, name, path);
            return null;
        }

        bool caseOnly = string.Equals(target, path, StringComparison.OrdinalIgnoreCase) && !HasExactName(target);
        if ((!caseOnly && (File.Exists(target) || Directory.Exists(target))) || RecordingsIndex.Find(Prefs, target) is int other && other != n)
        {
            return Localizator.Format("rename_exists", name);
        }

        try
        {
            if (caseOnly)
            {
                // A file system that ignores case sees one file under both names: go round a free name.
                string between = RecordingFiles.TempPathFor(target);
                File.Move(path, between);
                File.Move(between, target);
            }
            else
            {
                File.Move(path, target, overwrite: false);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording {n}: '{stored}' could not be renamed to '{target}': {ex.Message}");
            return Localizator.Format("rename_failed", ex.Message);
        }

        Log.Info($"Recording {n} renamed: '{stored}' -> '{target}'");
        RecordingsIndex.Rename(Prefs, n, name, target);
        if (onPlayer is { } taken && string.Equals(taken.Path, stored, StringComparison.Ordinal))
        {
            onPlayer = (target, taken.Clip);
        }

        AskForSummaries(); // a picture still being made was of the old name: it is asked for again
        return null;
    }

    private static bool HasExactName(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            return Directory.EnumerateFiles(Path.GetDirectoryName(path)!).Any(f => string.Equals(Path.GetFileName(f), name, StringComparison.Ordinal));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return true;
        }
    }

    private RecElement_Scr? TakeSpare()
    {
        while (spare.Count > 0)
        {
            RecElement_Scr row = spare[^1];
            spare.RemoveAt(spare.Count - 1);
            if (!row.IsDestroyed)
            {
                return row;
            }
        }

        return null;
    }

    public void DeleteElement(int n)
    {
        if (!RecordingsIndex.Exists(Prefs, n))
        {
            return;
        }

        PendingDelete = n;
        if (ConfirmText is not null)
        {
            ConfirmText.Text = Localizator.Format("delete_named", RecordingsIndex.NameOf(Prefs, n));
        }

        Confirm?.SetActive(true);
    }

    public void ConfirmDelete()
    {
        int n = PendingDelete;
        PendingDelete = 0;
        Confirm?.SetActive(false);
        if (n == 0 || !RecordingsIndex.Exists(Prefs, n))
        {
            return;
        }

        string stored = RecordingsIndex.PathOf(Prefs, n);
        string? path = RecordingFiles.CleanExternalPath(stored);
        try
        {
            // Only a recording is ever deleted: the index is outside input and may name any file.
            if (path is not null && File.Exists(path) && string.Equals(Path.GetExtension(path), RecordingFiles.Extension, StringComparison.OrdinalIgnoreCase))
            {
                File.Delete(path);
            }
            else if (path is not null && File.Exists(path))
            {
                Log.Warning($"Recording {n}: '{stored}' is not a recording file; only the entry is removed");
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording {n}: '{stored}' could not be deleted: {ex.Message}");
            if (ConfirmText is not null)
            {
                ConfirmText.Text = Localizator.Format("delete_failed", ex.Message);
            }

            return;
        }

        RecordingsIndex.Remove(Prefs, n);
        UnloadFromPlayer(stored);
        Reload(keepScroll: true);
    }

    public void CancelDelete()
    {
        PendingDelete = 0;
        Confirm?.SetActive(false);
    }

    private void OnSaved(string path)
    {
        if (PlayerSource?.Clip is { } clip)
        {
            onPlayer = (path, clip);
        }

        if (IsActiveAndEnabled)
        {
            Refresh();
        }
    }

    /// <summary>Takes the deleted take off the player when it is the one there: stopped, unloaded, the player inactive.</summary>
    private void UnloadFromPlayer(string path)
    {
        if (onPlayer is not { } taken || !string.Equals(taken.Path, path, StringComparison.Ordinal) || PlayerSource is null || !ReferenceEquals(PlayerSource.Clip, taken.Clip))
        {
            return;
        }

        onPlayer = null;
        Player?.ChangeActiveOFF();
        PlayerSource.Stop();
        PlayerSource.Clip = null;
    }
}
