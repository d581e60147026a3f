using System.Collections;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The loop library list: the loop packs and "MyMusic", or ".." and one pack's ten loops. Cells
/// (<see cref="Name_press"/>) record the user's choice in the class-wide fields below; a choice that changes the
/// level makes every cell destroy itself, and the list builds the next level in the first frame it finds its grid
/// empty (<see cref="clicker"/>). Releasing a loop loads "sound/loop/" + pack + "/" + loop onto the loop player's
/// audio source and starts it. Main thread.
/// </summary>
public sealed class Scrollchild : Behaviour
{
    public const int Rows = 5;
    public const int Columns = 11;
    public const string LoopRoot = "sound/loop/";

    /// <summary>The grid whose children are the cells; it sits in a clipping panel with a scroll view.</summary>
    public GameObject? Pare_nt;

    /// <summary>The cell copied for every row: a background sprite, a child label, a collider and a <see cref="Name_press"/>.</summary>
    public GameObject? cellTemplate;

    /// <summary>Column 0 the pack name, columns 1..10 its loops; the names are resource folder and file names.</summary>
    public string[,] loop = new string[Rows, Columns];

    /// <summary>The loop player's play button object: it holds the loop's audio source and <see cref="play_loop"/>.</summary>
    public GameObject? sound;

    /// <summary>The grid must be laid out again at the end of the frame.</summary>
    public bool isNeedReposition;

    /// <summary>Row of a pack that was just released; -1 when none is pending.</summary>
    public static int stroka = -1;

    /// <summary>Text of a non-pack cell that was just released (".." or a loop name); null when none is pending.</summary>
    public static string? stolbec;

    /// <summary>The pack whose loops the list shows (column 0 of the row last built).</summary>
    public static string? stell;

    /// <summary>The last loop path below "sound/loop/": pack + "/" + loop.</summary>
    public static string? still;

    /// <summary>Set when the grid is found empty; a level is built only while it is set.</summary>
    public static bool clicker;

    private UIPanel? panel;

    private float PanelWidth => panel?.Width ?? 0;

    /// <summary>Back to the state at start-up (a scene that builds a new list, tests).</summary>
    public static void ResetShared()
    {
        stroka = -1;
        stolbec = null;
        stell = null;
        still = null;
        clicker = false;
        Name_press.one = 0;
    }

    public override void Start()
    {
        panel = Pare_nt?.Transform.Parent?.GameObject.GetComponentInParent<UIPanel>();
        if (Pare_nt?.GetComponent<UIGrid>() is { } grid)
        {
            grid.CellWidth = PanelWidth;
        }

        FillTable();
        if (Name == "preset")
        {
            AddPacks();
            Reposition();
        }
    }

    public override void Update()
    {
        if (Pare_nt is null)
        {
            return;
        }

        int cells = Pare_nt.Transform.ChildCount;
        if (cells > 0)
        {
            Name_press.one = cells;
        }
        else
        {
            clicker = true;
        }

        if (clicker && stroka == -1 && stolbec is null)
        {
            AddPacks();
            isNeedReposition = true;
            clicker = false;
        }

        if (stroka != -1 && clicker)
        {
            AddCell("..");
            for (int c = 1; c < Columns; c++)
            {
                AddCell(loop[stroka, c]);
            }

            stell = loop[stroka, 0];
            stroka = -1;
            isNeedReposition = true;
            clicker = false;
        }

        if (stolbec == ".." && clicker)
        {
            AddPacks();
            stolbec = null;
            isNeedReposition = true;
            clicker = false;
        }

        if (stolbec is not null && stolbec != "..")
        {
            if (stell is not null && sound?.GetComponent<AudioSource>() is { } source)
            {
                source.Clip = null;
                still = stell + "/" + stolbec;
                StartRoutine(LoadLoop(source, LoopRoot + still, ++loadGeneration));
            }

            stolbec = null;
        }
    }

    /// <summary>How long a loop may take to load before the loading popup appears.</summary>
    public const float PopupAfterSeconds = 0.3f;

    private int loadGeneration;
    private int loadsRunning;

    /// <summary>A chosen loop is still loading (the player gets it, and starts, when it is done).</summary>
    public bool IsLoading => loadsRunning > 0;

    /// <summary>
    /// Loads the loop on the thread pool (the built-in loops are rendered on first use), with the loading popup up
    /// while it takes long, then puts it on the loop player and starts it. A loop chosen meanwhile takes over.
    /// </summary>
    private IEnumerator LoadLoop(AudioSource source, string path, int generation)
    {
        ResourceLibrary resources = Resources;
        Task<AudioClip?> task = Task.Run(() => resources.TryLoad<AudioClip>(path));
        float since = Time.RealtimeSinceStartup;
        UILoadingProgress? popup = null;
        loadsRunning++;
        try
        {
            while (!task.IsCompleted)
            {
                if (popup is null && Time.RealtimeSinceStartup - since >= PopupAfterSeconds && GetComponentInParent<UIRoot>() is { } root)
                {
                    popup = ShellPanels.BuildLoadingProgress(root.Transform, Localizator.GetString("loading_loop"));
                }

                yield return null;
            }
        }
        finally
        {
            loadsRunning--;
            if (popup is { IsDestroyed: false })
            {
                popup.Close();
            }
        }

        if (generation != loadGeneration)
        {
            yield break;
        }

        AudioClip? clip = task.IsCompletedSuccessfully ? task.Finished() : null;
        if (task.Exception is { } failed)
        {
            Log.Exception(failed.GetBaseException(), "loading " + path);
        }
        else if (clip is null)
        {
            Log.Warning($"Resource not found: '{path}' (AudioClip)");
        }

        // A missing loop leaves the player without a clip, and it still shows that it plays.
        source.Clip = clip;
        sound?.GetComponent<play_loop>()?.starter();
    }

    public override void LateUpdate()
    {
        if (isNeedReposition)
        {
            Reposition();
            isNeedReposition = false;
        }
    }

    private void Reposition()
    {
        Pare_nt?.GetComponent<UIGrid>()?.Reposition();
        if (Pare_nt?.GetComponentInParent<UIScrollView>() is { } view)
        {
            view.ResetPosition();
            view.UpdatePosition();
        }
    }

    private void FillTable()
    {
        string[][] packs =
        [
            ["DnB", "Bass-1", "Bass-2", "Bass-3", "Bass-4", "Drums-1", "Drums-2", "Synth-1", "Synth-2", "Synth-3", "Synth-4"],
            ["Dub", "Bass-1", "Bass-2", "Bass-3", "Bass-4", "Drums-1", "Drums-2", "Synth-1", "Synth-2", "Synth-3", "Synth-4"],
            ["\u041Douse", "Arp", "Bass_", "Drums_", "Pad_", "Synth", "Bass-1", "Kick_snare", "Perc", "Plucked_guitar", "Synths"],
            ["Trap", "Bass-1", "Bass-2", "Drums-1", "Drums-2", "Subbass-1", "Synth-1", "Synth-2", "Synth-3", "Synth-4", "Synth-5"],
            ["MyMusic"],
        ];
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
            {
                loop[r, c] = c < packs[r].Length ? packs[r][c] : "";
            }
        }
    }

    private void AddPacks()
    {
        for (int r = 0; r < Rows; r++)
        {
            AddCell(loop[r, 0]);
        }
    }

    private void AddCell(string text)
    {
        if (Pare_nt is null || cellTemplate is null)
        {
            return;
        }

        var cell = GameObject.Instantiate(cellTemplate, Pare_nt.Transform);
        cell.Name = text;
        cell.SetActive(true);
        if (cell.GetComponent<Name_press>() is { lab: { } label })
        {
            label.Text = text;
        }

        if (cell.GetComponent<UISprite>() is { } background)
        {
            background.Width = (int)PanelWidth;
            if (panel is not null)
            {
                background.LeftAnchor = panel.LeftAnchor;
                background.RightAnchor = panel.RightAnchor;
            }
        }
    }
}
