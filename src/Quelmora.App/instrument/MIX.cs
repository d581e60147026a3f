using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// The synth grid's toggle button and list: while open (<see cref="clap"/>) it shows the three groups, or ".."
/// and one group's ten presets, rebuilt by the same destroy-then-rebuild mechanism as the instrument preset list.
/// Choosing a preset writes <see cref="Key.still"/> and puts the synth path in force for the keys. Main thread.
/// </summary>
public sealed class MIX : Behaviour
{
    public const int Rows = 3;
    public const int Columns = 11;

    public GameObject? Pare_nt;
    public GameObject? cellTemplate;
    public string[,] preset = new string[Rows, Columns];
    public bool isNeedReposition;

    /// <summary>The grid is open.</summary>
    public static bool clap;

    public static int stroka = -1;
    public static string? stolbec;

    /// <summary>The group whose presets the list shows.</summary>
    public static string? still;

    public static bool clicker;

    /// <summary>Raised after a synth preset is chosen, with the new <see cref="Key.still"/>.</summary>
    public static event Action<string>? PresetChosen;

    private UIPanel? panel;

    private static readonly string[][] Catalogue =
    [
        ["Bass", "Deep saw", "Drive bass", "Oi bass", "Pulse bass", "Roll bass", "Square bass", "Danwob", "Shyrlee", "Simdub", "Sublin"],
        ["Lead", "303 lead", "Brass lead", "Drive lead", "Plucked lead", "Saw lead", "Bufo", "Crysher", "Fleanger", "Funtage", "Spooky lead"],
        ["Pad", "Belly", "Mystic", "Rainy", "Sea", "Spacy", "Warmy", "Alpitad", "Coutfmur", "Empathy", "Pressure"],
    ];

    public override void Start()
    {
        // The grid opens closed on every scene load, whatever the last scene left behind.
        clap = false;
        stroka = -1;
        stolbec = null;
        clicker = false;
        panel = Pare_nt?.GetComponentInParent<UIPanel>();
        if (Pare_nt?.GetComponent<UIGrid>() is { } grid)
            grid.CellWidth = panel?.Width ?? grid.CellWidth;
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
                preset[r, c] = Catalogue[r][c];
        }
    }

    /// <summary>The button's press notification: a press toggles the grid, a release does nothing.</summary>
    public void OnPress(bool isDown)
    {
        if (!isDown)
            return;
        SetOpen(!clap);
    }

    /// <summary>Opens or closes the grid; while open, back (Escape) closes it instead of acting on the screen below.</summary>
    private void SetOpen(bool open)
    {
        clap = open;
        float s = open ? 0.9f : 1f;
        Transform.LocalScale = new Vector3(s, s, Transform.LocalScale.Z);
        backAction ??= () => SetOpen(false);
        Quelmora.App.shell.BackButton.RemoveAction(backAction);
        if (open && Quelmora.App.shell.BackButton.onBackPressed is not null)
            Quelmora.App.shell.BackButton.AddAction(backAction);
    }

    private Quelmora.App.shell.BackButton.Action? backAction;
    private bool synthInForce;

    public override void Update()
    {
        if (!clap || Pare_nt is null)
            return;
        if (Pare_nt.Transform.ChildCount == 0)
            clicker = true;

        // An instrument preset taking over leaves no synth preset shown as chosen.
        if (!Key.stillInForce && synthInForce)
        {
            for (int i = 0; i < Pare_nt.Transform.ChildCount; i++)
                Pare_nt.Transform.GetChild(i).GameObject.GetComponent<ChGr>()?.Unselect();
        }
        synthInForce = Key.stillInForce;

        if (clicker && stroka == -1 && stolbec is null)
        {
            AddGroups();
            isNeedReposition = true;
            clicker = false;
        }

        if (stroka != -1 && clicker)
        {
            for (int i = 0; i < Columns; i++)
                AddCell(i == 0 ? ".." : preset[stroka, i]);
            still = preset[stroka, 0];
            stroka = -1;
            isNeedReposition = true;
            clicker = false;
        }

        if (stolbec == ".." && clicker)
        {
            AddGroups();
            stolbec = null;
            isNeedReposition = true;
            clicker = false;
        }

        if (stolbec is not null && stolbec != "..")
        {
            Key.still = still + "/" + stolbec + "/";
            Key.stillInForce = true;
            InstrumentSounds.Prewarm(Engine, Key.still);
            PresetChosen?.Invoke(Key.still);
            stolbec = null;
        }
    }

    public override void LateUpdate()
    {
        if (!isNeedReposition)
            return;
        Pare_nt?.GetComponent<UIGrid>()?.Reposition();
        if (panel?.GetComponent<UIScrollView>() is { } view)
        {
            view.ResetPosition();
            view.UpdatePosition();
        }
        isNeedReposition = false;
    }

    /// <summary>The row of a group name, or -1.</summary>
    internal static int RowOf(string? text) => text switch
    {
        "Bass" => 0,
        "Lead" => 1,
        "Pad" => 2,
        _ => -1,
    };

    private void AddGroups()
    {
        for (int r = 0; r < Rows; r++)
            AddCell(preset[r, 0]);
    }

    private void AddCell(string text)
    {
        if (Pare_nt is null || cellTemplate is null)
            return;
        var cell = GameObject.Instantiate(cellTemplate, Pare_nt.Transform);
        cell.SetActive(true);
        if (cell.GetComponent<UISprite>() is { } sprite && panel is not null)
            sprite.Width = panel.Width;
        if (cell.GetComponentInChildren<UILabel>(includeInactive: true) is { } label)
            label.Text = text;
        if (cell.GetComponent<ChGr>() is { } chGr)
            chGr.isclone = true;
    }
}
