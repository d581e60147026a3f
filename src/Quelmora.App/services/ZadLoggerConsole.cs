using System.Collections.Concurrent;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;

namespace Quelmora.App.services;

/// <summary>One line of the log console; <see cref="Count"/> is how many identical lines it stands for when collapsed.</summary>
public sealed record ZadConsoleRow(LogLevel Level, string Message, string? StackTrace, int Count);

/// <summary>
/// The on-screen log console: collects the start-up lines kept by <see cref="ZadLogger"/> and every later platform log
/// line, and shows them in a window opened and closed with <see cref="ToggleKey"/>. Lines can be filtered by level,
/// collapsed (identical lines shown once with a count), cleared, and a selected line shows its stack trace.
/// One live instance. The log sink may be called from any thread; the line list is only touched on the main thread.
/// </summary>
public sealed class ZadLoggerConsole : Behaviour
{
    public const int MaxLines = 2000;

    /// <summary>Set by the bootstrap when it has finished; start-up lines are no longer kept after that.</summary>
    public static bool isBootstrapFinished;

    public static ZadLoggerConsole? Instance;

    public KeyCode ToggleKey = KeyCode.F12;

    private readonly List<ZadLogLine> lines = [];
    private readonly ConcurrentQueue<ZadLogLine> incoming = new();
    private readonly HashSet<LogLevel> hidden = [];
    private Sink? sink;
    private int version;
    private int rowsVersion = -1;
    private bool rowsCollapsed;
    private List<ZadConsoleRow> rows = [];

    /// <summary>Whether the window is open.</summary>
    public bool Visible { get; private set; }

    public bool Collapse { get; private set; }

    /// <summary>Row index (into <see cref="Rows"/>) whose stack trace is shown; -1 for none.</summary>
    public int Selected { get; private set; } = -1;

    /// <summary>Bumps whenever the shown rows may have changed (views redraw on a change).</summary>
    public int Version => version;

    public int LineCount => lines.Count;

    /// <summary>The lines that pass the level filter, collapsed when <see cref="Collapse"/> is on, oldest first.</summary>
    public IReadOnlyList<ZadConsoleRow> Rows
    {
        get
        {
            Drain();
            if (rowsVersion != version || rowsCollapsed != Collapse)
            {
                rows = BuildRows();
                rowsVersion = version;
                rowsCollapsed = Collapse;
            }

            return rows;
        }
    }

    public string? SelectedStackTrace => Selected >= 0 && Selected < Rows.Count ? Rows[Selected].StackTrace : null;

    /// <summary>Raised on the main thread after the rows or the window state changed.</summary>
    public event Action? Changed;

    public override void Awake()
    {
        if (Instance is not null && !Instance.IsDestroyed && !ReferenceEquals(Instance, this))
        {
            // A copy of the console carries the first one's sink; it must not unhook it when it goes.
            sink = null;
            GameObject.Destroy(GameObject);
            return;
        }

        Instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        lines.AddRange(ZadLogger.StartupLines);
        sink = new Sink(incoming);
        Engine.Log.AddSink(sink);
        version++;
        if (GetComponent<ZadLoggerConsoleView>() is null)
        {
            GameObject.AddComponent<ZadLoggerConsoleView>();
        }
    }

    public override void OnDestroy()
    {
        if (sink is not null)
        {
            Engine.Log.RemoveSink(sink);
            sink = null;
        }

        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    public override void Update()
    {
        if (Input.GetKeyDown(ToggleKey))
        {
            Toggle();
        }

        if (Drain())
        {
            Changed?.Invoke();
        }
    }

    public void Toggle() => SetVisible(!Visible);

    public void SetVisible(bool visible)
    {
        Visible = visible;
        version++;
        Changed?.Invoke();
    }

    public void SetCollapse(bool collapse)
    {
        Collapse = collapse;
        Selected = -1;
        version++;
        Changed?.Invoke();
    }

    /// <summary>Shows or hides the lines of one level (exceptions count as errors).</summary>
    public void SetLevelShown(LogLevel level, bool shown)
    {
        LogLevel key = Normal(level);
        if (shown)
        {
            hidden.Remove(key);
        }
        else
        {
            hidden.Add(key);
        }

        Selected = -1;
        version++;
        Changed?.Invoke();
    }

    public bool IsLevelShown(LogLevel level) => !hidden.Contains(Normal(level));

    /// <summary>Number of lines of a level (exceptions count as errors), whatever the filter.</summary>
    public int CountOf(LogLevel level)
    {
        Drain();
        LogLevel key = Normal(level);
        return lines.Count(l => Normal(l.Level) == key);
    }

    public void Select(int row)
    {
        Selected = row >= 0 && row < Rows.Count ? row : -1;
        version++;
        Changed?.Invoke();
    }

    public void Clear()
    {
        Drain();
        lines.Clear();
        Selected = -1;
        version++;
        Changed?.Invoke();
    }

    internal static void ResetForTests()
    {
        isBootstrapFinished = false;
        Instance = null;
    }

    private static LogLevel Normal(LogLevel level) => level == LogLevel.Exception ? LogLevel.Error : level;

    private bool Drain()
    {
        bool any = false;
        while (incoming.TryDequeue(out ZadLogLine line))
        {
            lines.Add(line);
            any = true;
        }

        if (lines.Count > MaxLines)
        {
            lines.RemoveRange(0, lines.Count - MaxLines);
        }

        if (any)
        {
            version++;
        }

        return any;
    }

    private List<ZadConsoleRow> BuildRows()
    {
        var result = new List<ZadConsoleRow>();
        var index = new Dictionary<(LogLevel, string, string?), int>();
        foreach (ZadLogLine line in lines)
        {
            if (hidden.Contains(Normal(line.Level)))
            {
                continue;
            }

            if (!Collapse)
            {
                result.Add(new ZadConsoleRow(line.Level, line.Message, line.StackTrace, 1));
                continue;
            }

            (LogLevel Level, string Message, string? StackTrace) key = (line.Level, line.Message, line.StackTrace);
            if (index.TryGetValue(key, out int at))
            {
                result[at] = result[at] with { Count = result[at].Count + 1 };
            }
            else
            {
                index[key] = result.Count;
                result.Add(new ZadConsoleRow(line.Level, line.Message, line.StackTrace, 1));
            }
        }

        return result;
    }

    /// <summary>Takes platform log lines from any thread; errors and warnings carry the stack of the code that logged them.</summary>
    private sealed class Sink(ConcurrentQueue<ZadLogLine> queue) : ILogSink
    {
        public void Write(in LogEntry entry)
        {
            string? trace = entry.Exception?.ToString();
            if (trace is null && entry.Level is LogLevel.Error or LogLevel.Warning)
            {
                trace = Environment.StackTrace;
            }

            queue.Enqueue(new ZadLogLine(entry.Level, LogText.Escape(entry.Message), trace));
        }
    }
}
