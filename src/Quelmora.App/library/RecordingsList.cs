using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.App.recording;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The list of saved recordings: one <see cref="RecElement_Scr"/> row per index entry, newest first,
/// rebuilt when the list opens and after every save. Rows scroll it with "Move" and ask for deletion
/// with "DeleteElement"; a delete is confirmed first and then removes the file and that entry only.
/// Main thread.
/// </summary>
public sealed class RecordingsList : Behaviour
{
    public UIGrid? Grid;
    public GameObject? Confirm;
    public UILabel? ConfirmText;

    /// <summary>Makes one empty row under the grid (the scene builder's row).</summary>
    public Func<Transform, RecElement_Scr>? RowFactory;

    /// <summary>The entry waiting for the user's confirmation; 0 when none.</summary>
    public int PendingDelete { get; private set; }

    private SaveWav? writer;

    public override void OnEnable()
    {
        writer = GameObject.Find("Camera")?.GetComponent<SaveWav>();
        if (writer is not null)
        {
            writer.Saved += OnSaved;
        }

        Refresh();
    }

    public override void OnDisable()
    {
        if (writer is not null)
        {
            writer.Saved -= OnSaved;
        }
    }

    public IReadOnlyList<RecElement_Scr> Rows()
    {
        var rows = new List<RecElement_Scr>();
        if (Grid is null)
        {
            return rows;
        }

        foreach (Transform child in Grid.Transform)
        {
            if (child.GameObject.GetComponent<RecElement_Scr>() is { IsDestroyed: false } row)
            {
                rows.Add(row);
            }
        }

        return rows;
    }

    public void Refresh()
    {
        if (Grid is null || RowFactory is null)
        {
            return;
        }

        for (int i = Grid.Transform.ChildCount - 1; i >= 0; i--)
        {
            GameObject old = Grid.Transform.GetChild(i).GameObject;
            old.Transform.SetParent(null);
            GameObject.Destroy(old);
        }

        foreach (int n in RecordingsIndex.Entries(Prefs))
        {
            RowFactory(Grid.Transform).SetNum(n);
        }

        Grid.RepositionNow = true;
        GetComponent<UIScrollView>()?.ResetPosition();
    }

    public void Move(float step)
    {
        if (GetComponent<UIScrollView>() is { } view)
        {
            view.MoveRelative(new Vector2(0, step));
            view.RestrictWithinBounds(instant: true);
        }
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
        Refresh();
    }

    public void CancelDelete()
    {
        PendingDelete = 0;
        Confirm?.SetActive(false);
    }

    private void OnSaved(string path)
    {
        if (IsActiveAndEnabled)
        {
            Refresh();
        }
    }
}
