using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// The instrument preset list: the seven categories, or ".." and one category's presets. Cells
/// (<see cref="PrecetController"/>) record the user's choice in the class-wide fields; a choice that changes the
/// level makes every cell destroy itself, and the list builds the next level in the first frame it finds its grid
/// empty (<see cref="clicker"/>). Choosing a preset writes <see cref="Key.style"/>. Main thread.
/// </summary>
public sealed class ScrollchildPreset : Behaviour
{
    public const int Rows = 7;
    public const int Columns = 11;

    /// <summary>The grid whose children are the cells, inside a clipping panel with a scroll view.</summary>
    public GameObject? Pare_nt;

    /// <summary>The cell copied for every row: a sprite, a child label, a collider and a <see cref="PrecetController"/>.</summary>
    public GameObject? cellTemplate;

    public string[,] preset = new string[Rows, Columns];

    /// <summary>Cells of the preset list being built.</summary>
    public int max;

    public bool isNeedReposition;

    /// <summary>Row of a category just released; -1 when none is pending.</summary>
    public static int stroka = -1;

    /// <summary>Text of a non-category cell just released (".." or a preset name); null when none is pending.</summary>
    public static string? stolbecP;

    /// <summary>The category whose presets the list shows.</summary>
    public static string? style;

    /// <summary>Set when the grid is found empty; a level is built only while it is set.</summary>
    public static bool clicker;

    /// <summary>Raised after a preset is chosen, with the new <see cref="Key.style"/>.</summary>
    public static event Action<string>? PresetChosen;

    private UIPanel? panel;

    private float PanelWidth => panel?.Width ?? 0;

    public override void Start()
    {
        // A choice pending from a previous scene must not leak into this list: it starts at the categories.
        stroka = -1;
        stolbecP = null;
        clicker = false;

        panel = Pare_nt?.GetComponentInParent<UIPanel>();
        if (Pare_nt?.GetComponent<UIGrid>() is { } grid)
            grid.CellWidth = PanelWidth;
        FillCatalogue();
        for (int row = 0; row < Rows; row++)
        {
            UISprite? sprite = AddCell(preset[row, 0]);
            if (sprite is not null && panel is not null)
            {
                sprite.LeftAnchor = new AnchorEdge(panel.Transform, 0, 0);
                sprite.RightAnchor = new AnchorEdge(panel.Transform, 1, 0);
            }
        }
        Reposition();
    }

    public override void Update()
    {
        if (Pare_nt is null)
            return;
        if (Pare_nt.Transform.ChildCount == 0)
            clicker = true;

        // A synth preset taking over leaves no instrument preset shown as chosen.
        if (Key.stillInForce && !synthInForce)
            ClearSelection();
        synthInForce = Key.stillInForce;

        if (clicker && stroka == -1 && stolbecP is null)
        {
            AddCategories();
            isNeedReposition = true;
            clicker = false;
        }

        if (stroka != -1 && clicker)
        {
            max = stroka switch
            {
                0 or 3 => 4,
                4 => 5,
                5 => 2,
                _ => 6,
            };
            for (int i = 0; i < max; i++)
                AddCell(i == 0 ? ".." : preset[stroka, i]);
            style = preset[stroka, 0];
            stroka = -1;
            isNeedReposition = true;
            clicker = false;
            Pare_nt.Transform.LocalPosition = new Vector3(0, 98, 0);
        }

        if (stolbecP == ".." && clicker)
        {
            AddCategories();
            stolbecP = null;
            isNeedReposition = true;
            clicker = false;
        }

        if (stolbecP is not null && stolbecP != "..")
        {
            if (style is not null)
            {
                Key.style = style + "/" + stolbecP + "/";
                Key.stillInForce = false;
                InstrumentSounds.Prewarm(Engine, Key.style);
                PresetChosen?.Invoke(Key.style);
            }
            stolbecP = null;
        }
    }

    public override void LateUpdate()
    {
        if (!isNeedReposition)
            return;
        Reposition();
        isNeedReposition = false;
    }

    private void Reposition()
    {
        Pare_nt?.GetComponent<UIGrid>()?.Reposition();
        if (panel?.GetComponent<UIScrollView>() is { } view)
        {
            view.ResetPosition();
            view.UpdatePosition();
        }
    }

    private bool synthInForce;

    private void ClearSelection()
    {
        Transform cells = Pare_nt!.Transform;
        for (int i = 0; i < cells.ChildCount; i++)
        {
            if (cells.GetChild(i).GameObject.GetComponent<UISprite>() is { SpriteName: PrecetController.SelectSprite } bg)
                bg.SpriteName = string.Empty;
        }
    }

    private void AddCategories()
    {
        for (int row = 0; row < Rows; row++)
            AddCell(preset[row, 0]);
    }

    private UISprite? AddCell(string text)
    {
        if (Pare_nt is null || cellTemplate is null)
            return null;
        var cell = GameObject.Instantiate(cellTemplate, Pare_nt.Transform);
        cell.SetActive(true);
        UISprite? sprite = cell.GetComponent<UISprite>();
        if (sprite is not null)
            sprite.Width = PanelWidth;
        if (cell.GetComponentInChildren<UILabel>(includeInactive: true) is { } label)
            label.Text = text;
        return sprite;
    }

    private static readonly string[][] Catalogue =
    [
        ["Winds", "Trumpet", "Saxophone", "Wood winds"],
        ["Electro", "Electro bass", "Synth keys", "Electric guitar", "Electro Synth 1", "Electro Synth 2"],
        ["Keyboards", "Piano", "Grand piano", "Garmon", "Clavecin", "Organ"],
        ["String", "Guitar", "Violin", "Harp"],
        ["Drums", "African percussion", "Asian_percussion", "Drums solo", "Glockenspiel"],
        ["Voices", "Mens vocal"],
        ["Loop", "Drum and Bass", "Dubstep", "Hip-Hop", "House", "Trap"],
    ];

    private void FillCatalogue()
    {
        for (int r = 0; r < Rows; r++)
        {
            for (int c = 0; c < Columns; c++)
                preset[r, c] = c < Catalogue[r].Length ? Catalogue[r][c] : string.Empty;
        }
    }

    /// <summary>The row of a category name (exact spelling), or -1.</summary>
    internal static int RowOf(string? text)
    {
        for (int r = 0; r < Rows; r++)
        {
            if (Catalogue[r][0] == text)
                return r;
        }
        return -1;
    }
}
