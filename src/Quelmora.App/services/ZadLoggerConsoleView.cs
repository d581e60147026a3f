using System.Globalization;
using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.services;

/// <summary>
/// The window of the log console: an opaque window with a tool bar of labelled buttons (clear, collapse, level
/// filters, close), the newest entries that fit, one line each in a monospaced face (the wheel, Page Up / Page Down and
/// Home / End scroll; a bar at the side shows where the view is), and the selected entry's stack trace. Drawn on its
/// own UI root above the app, which it hides from clicks; shown while the console is visible. Rebuilds its texts only
/// when the console's rows or the view change. Main thread.
/// </summary>
public sealed class ZadLoggerConsoleView : Behaviour
{
    public const int VisibleRows = 16;
    private const float Width = 1200;
    private const float RowHeight = 26;
    private const float ListTop = 280 + (RowHeight / 2);
    private const float ListHeight = VisibleRows * RowHeight;

    private readonly UILabel[] rowLabels = new UILabel[VisibleRows];
    private ZadLoggerConsole? console;
    private GameObject? window;
    private UILabel? trace;
    private UILabel? collapseLabel;
    private UILabel? position;
    private UISprite? thumb;
    private BackEntry? back;
    private readonly Dictionary<LogLevel, UILabel> filterLabels = [];
    private int shownVersion = -1;
    private int scrollBack;

    /// <summary>Index into the console rows of the first row shown.</summary>
    public int FirstShownRow { get; private set; }

    public override void Start()
    {
        console = GetComponent<ZadLoggerConsole>();

        // Most runs never open the console: its window is built when it is first shown.
        if (console is { Visible: true })
        {
            BuildWindow().SetActive(true);
        }
    }

    private GameObject BuildWindow()
    {
        UIRoot root = UIRoot.Create("ZadLogger UI");
        GameObject.DontDestroyOnLoad(root.GameObject);
        window = root.GameObject;
        Build(root.Transform);
        window.SetActive(false);
        return window;
    }

    public override void OnDestroy()
    {
        ModalKeyboard.Release(Engine, this);
        back?.Pop();
        if (window is not null && !window.IsDestroyed)
        {
            GameObject.Destroy(window);
        }
    }

    public override void LateUpdate()
    {
        if (console is null || (window is null && !console.Visible))
        {
            return;
        }

        window ??= BuildWindow();
        if (window.ActiveSelf != console.Visible)
        {
            window.SetActive(console.Visible);

            // While shown, the console covers the screen: keys do not play behind it, and back closes it.
            back ??= new BackEntry(() => console.SetVisible(false));
            if (console.Visible)
            {
                ModalKeyboard.Take(Engine, this);
                back.Push();
            }
            else
            {
                ModalKeyboard.Release(Engine, this);
                back.Pop();
            }
        }

        if (!console.Visible)
        {
            return;
        }

        float wheel = Input.GetAxis("Mouse ScrollWheel");
        int move = wheel > 0 ? 3 : wheel < 0 ? -3 : 0;
        move += Input.GetKeyDown(KeyCode.PageUp) ? VisibleRows - 1 : 0;
        move -= Input.GetKeyDown(KeyCode.PageDown) ? VisibleRows - 1 : 0;
        if (Input.GetKeyDown(KeyCode.Home))
        {
            move = int.MaxValue / 2;
        }

        if (Input.GetKeyDown(KeyCode.End))
        {
            move = -(int.MaxValue / 2);
        }

        if (move != 0)
        {
            scrollBack = Math.Max(0, scrollBack + move);
            shownVersion = -1;
        }

        if (shownVersion != console.Version)
        {
            Refresh();
        }
    }

    /// <summary>The texts of the shown row labels, top to bottom (empty rows included).</summary>
    public IEnumerable<string> ShownTexts => rowLabels.Select(l => l?.Text ?? "");

    public string TraceText => trace?.Text ?? "";

    private void Refresh()
    {
        IReadOnlyList<ZadConsoleRow> rows = console!.Rows;
        scrollBack = Math.Min(scrollBack, Math.Max(0, rows.Count - VisibleRows));
        FirstShownRow = Math.Max(0, rows.Count - VisibleRows - scrollBack);
        for (int i = 0; i < VisibleRows; i++)
        {
            int index = FirstShownRow + i;
            UILabel label = rowLabels[i];
            if (index < rows.Count)
            {
                ZadConsoleRow row = rows[index];
                string first = row.Message.Split('\n', 2)[0];
                label.Text = (row.Count > 1 ? "(" + row.Count.ToString(CultureInfo.InvariantCulture) + ") " : "") + "[" + LogEntry.LevelName(row.Level) + "] " + first;
                label.Color = ColorOf(row.Level, index == console.Selected);
            }
            else
            {
                label.Text = "";
            }
        }

        if (position is not null)
        {
            int last = Math.Min(rows.Count, FirstShownRow + VisibleRows);
            position.Text = rows.Count == 0 ? "" : Localizator.Format("log_position", FirstShownRow + 1, last, rows.Count);
        }

        if (thumb is not null)
        {
            // The bar's thumb covers the shown share of the entries, at their place in the list.
            float share = rows.Count <= VisibleRows ? 1f : VisibleRows / (float)rows.Count;
            float start = rows.Count <= VisibleRows ? 0f : FirstShownRow / (float)rows.Count;
            float h = ListHeight * share;
            thumb.Size = new Vector2(6, Math.Max(12, h));
            thumb.Transform.LocalPosition = new Vector3(thumb.Transform.LocalPosition.X, ListTop - (ListHeight * start) - (h / 2), 0);
        }

        trace!.Text = console.SelectedStackTrace is { } t ? string.Join('\n', t.Split('\n').Take(6)) : "";
        collapseLabel!.Color = console.Collapse ? UITheme.Text : UITheme.TextMuted;
        foreach ((LogLevel level, UILabel l) in filterLabels)
        {
            l.Color = console.IsLevelShown(level) ? UITheme.Text : UITheme.TextMuted;
            l.Text = FilterName(level) + " " + console.CountOf(level).ToString(CultureInfo.InvariantCulture);
        }

        shownVersion = console.Version;
    }

    private static string FilterName(LogLevel level) =>
        Localizator.GetString(level switch { LogLevel.Info => "log_info", LogLevel.Warning => "log_warnings", _ => "log_errors" });

    private static Color ColorOf(LogLevel level, bool selected) => selected ? Color.White : level switch
    {
        LogLevel.Error or LogLevel.Exception => new Color(1f, 0.45f, 0.42f, 1f),
        LogLevel.Warning => new Color(1f, 0.8f, 0.35f, 1f),
        LogLevel.Debug => UITheme.TextMuted,
        _ => UITheme.Text,
    };

    private void Build(Transform root)
    {
        UISprite panel = Sprite(root, "Window", 0, 0, Width, 700, 900);
        panel.Color = new Color(0.06f, 0.07f, 0.09f, 1f);
        panel.GameObject.AddComponent<UIBoxCollider>();
        Transform p = panel.Transform;
        Label(p, "Title", Localizator.GetString("log_console"), 20, (-Width / 2) + 80, 325, 140, 30, 902);
        Button(p, "Clear", Localizator.GetString("log_clear"), -300, 325, () => console!.Clear());
        collapseLabel = Button(p, "Collapse", Localizator.GetString("log_collapse"), -150, 325, () => console!.SetCollapse(!console.Collapse));
        float x = 20;
        foreach (LogLevel level in new[] { LogLevel.Info, LogLevel.Warning, LogLevel.Error })
        {
            filterLabels[level] = Button(p, "Filter" + level, FilterName(level), x, 325, () => console!.SetLevelShown(level, !console.IsLevelShown(level)));
            x += 150;
        }

        Button(p, "Close", Localizator.GetString("close"), (Width / 2) - 80, 325, () => console!.SetVisible(false));
        float top = 280;
        for (int i = 0; i < VisibleRows; i++)
        {
            int slot = i;
            UISprite back = Sprite(p, "Row" + i.ToString(CultureInfo.InvariantCulture), 0, top - (i * RowHeight), Width - 20, RowHeight - 2, 901);

            // Opaque shades: a label under a translucent sprite would take on its transparency.
            Color shade = i % 2 == 0 ? new Color(0.1f, 0.11f, 0.135f, 1f) : new Color(0.08f, 0.09f, 0.11f, 1f);
            back.Color = shade;
            back.GameObject.AddComponent<UIBoxCollider>();
            UIButton rowButton = back.GameObject.AddComponent<UIButton>();
            rowButton.SetColors(shade, new Color(0.16f, 0.18f, 0.22f, 1f), new Color(0.2f, 0.22f, 0.27f, 1f), shade);
            rowButton.Clicked.Add(() => console!.Select(console.Selected == FirstShownRow + slot ? -1 : FirstShownRow + slot));
            UILabel label = Label(back.Transform, "Text", "", 14, 0, 0, Width - 40, RowHeight - 4, 903);
            label.Font = FontLibrary.Get(FontLibrary.Mono);
            label.Alignment = TextAlignment.Left;
            label.Overflow = LabelOverflow.ClampContent;
            label.MaxLineCount = 1;
            rowLabels[i] = label;
        }

        Sprite(p, "ScrollTrack", (Width / 2) - 6, ListTop - (ListHeight / 2), 6, ListHeight, 901).Color = new Color(1f, 1f, 1f, 0.06f);
        thumb = Sprite(p, "ScrollThumb", (Width / 2) - 6, ListTop - (ListHeight / 2), 6, ListHeight, 902);
        thumb.Color = UITheme.TextMuted;
        position = Label(p, "Position", "", 13, (Width / 2) - 170, -140, 300, 22, 903);
        position.Alignment = TextAlignment.Right;
        position.Color = UITheme.TextMuted;

        trace = Label(p, "StackTrace", "", 13, 0, -290, Width - 40, 110, 903);
        trace.Font = FontLibrary.Get(FontLibrary.Mono);
        trace.Alignment = TextAlignment.Left;
        trace.Color = UITheme.TextMuted;
    }

    private UILabel Button(Transform parent, string name, string text, float x, float y, Action click)
    {
        UIButton b = Widgets.Button(parent, name, "button", new Vector2(x, y), new Vector2(140, 36), 901, sliced: true);
        b.Clicked.Add(click);
        return Label(b.Transform, "Label", text, 15, 0, 0, 130, 30, 902);
    }

    // Stretched whole, the small fill sprite would blur into its gutter at the edges: the console's fills are 9-slice.
    private static UISprite Sprite(Transform parent, string name, float x, float y, float w, float h, int depth) =>
        Widgets.Sprite(parent, name, "white", new Vector2(x, y), new Vector2(w, h), depth, sliced: true);

    /// <summary>A label of the console: log lines are shown as they are, brackets and all.</summary>
    private static UILabel Label(Transform parent, string name, string text, int size, float x, float y, float w, float h, int depth) =>
        Widgets.Label(parent, name, text, size, new Vector2(x, y), new Vector2(w, h), depth, localize: false);
}
