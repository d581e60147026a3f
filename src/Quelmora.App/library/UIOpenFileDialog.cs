using System.Collections;
using System.Numerics;
using System.Security;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The in-app audio file browser: "..." first, then the current folder's sub-folders (hidden ones left out), then
/// its wav and mp3 files of at most 38,000,000 bytes, folders and files each in natural, case-insensitive name order.
/// Releasing a folder lists it, "..." goes up (or closes the browser at the top folder), releasing a file loads it
/// through a file URL and starts it on the loop player. The folder is read on a worker every time the browser opens
/// or lists a folder; the rows are a small pool bound to the entries the scroll position shows, so a folder of tens
/// of thousands of files lists and scrolls at frame rate. Above the list, the current folder's path is a breadcrumb
/// of buttons; below it a status line says what is being read and why a file did not load. Arrow keys move a
/// cursor, Enter opens what it is on, Backspace goes up. Main thread.
/// </summary>
public sealed class UIOpenFileDialog : Behaviour
{
    public const long MaxFileBytes = 38_000_000;
    public const string SelectedSprite = "loops_list_select@3x";
    public const string CursorSprite = "list_cell";
    public const string FileIcon = "icon-file";
    public const string FolderIcon = "icon-folder";
    public const string UpIcon = "icon-up";

    /// <summary>The grid whose children are the list rows; its parent holds the scroll view.</summary>
    public UIGrid? ui_grid;

    /// <summary>The row template: child 0 label, child 1 icon sprite, child 2 highlight sprite.</summary>
    public GameObject? fileItemTemplate;

    /// <summary>The list's scroll bar; its widget depth is set to 10 at start.</summary>
    public GameObject? scroll_bar;

    /// <summary>The cancel button (may be absent).</summary>
    public UIButton? mCancel;

    /// <summary>The full-panel background; its widget is anchored to the UI root at start.</summary>
    public UIButton? mBackgroud;

    /// <summary>The loop player's play button object (audio source and <see cref="play_loop"/>).</summary>
    public GameObject? play;

    /// <summary>Run when a file is selected, before it loads.</summary>
    public UICallbackList onFileSelected = new();

    /// <summary>Full path of the file selected last.</summary>
    public string filePath = "";

    /// <summary>The clip loaded last.</summary>
    public AudioClip? clip;

    public UIScrollView? scrollView;

    /// <summary>Layout countdown: 1 after a folder is listed, 2 one frame later, 0 when done.</summary>
    public int doAlpha;

    /// <summary>The folder listed first; the user's music folder (else home) when null. The top folder stays <see cref="SearchRootPath"/>.</summary>
    public string? startFolder;

    /// <summary>Where folders are read; the real file system unless replaced. Called on a worker thread.</summary>
    public IFolderReader folderReader = FileSystemFolderReader.Instance;

    /// <summary>The line under the list: reading, refusals and files that did not load.</summary>
    public UILabel? statusLabel;

    /// <summary>Holds the breadcrumb's buttons, laid out from its origin to the right.</summary>
    public Transform? breadcrumb;

    /// <summary>Width the breadcrumb may take, in UI units.</summary>
    public float breadcrumbWidth = 640;

    private readonly List<BrowserEntry> entries = [];
    private readonly List<GameObject> pool = [];
    private readonly List<int> poolIndex = [];
    private Task<FolderListing>? listing;
    private string? rootPath;
    private UIWidget? extent;
    private int windowFirst;
    private int windowEnd;
    private bool subscribed;
    private BackEntry? back;
    private bool started;
    private string? selectedPath;
    private string? notice;

    /// <summary>The folder listed last (or being listed).</summary>
    public string CurrentFolder { get; private set; } = "";

    /// <summary>Every entry of the current listing, "..." first.</summary>
    public IReadOnlyList<BrowserEntry> Entries => entries;

    /// <summary>The live rows, in list order; only the entries in (or next to) the visible part of the list have one.</summary>
    public IReadOnlyList<GameObject> Rows
    {
        get
        {
            var live = new List<(int Index, GameObject Row)>();
            for (int i = 0; i < pool.Count; i++)
            {
                if (poolIndex[i] >= 0 && pool[i].ActiveSelf && !pool[i].IsDestroyed)
                {
                    live.Add((poolIndex[i], pool[i]));
                }
            }

            live.Sort(static (a, b) => a.Index.CompareTo(b.Index));
            return [.. live.Select(l => l.Row)];
        }
    }

    /// <summary>A folder is being read.</summary>
    public bool IsListing => listing is not null;

    /// <summary>Index of the entry the arrow keys are on; -1 when none.</summary>
    public int Cursor { get; private set; } = -1;

    /// <summary>The path segments the breadcrumb shows, as (label, folder) pairs from the left.</summary>
    public IReadOnlyList<(string Label, string Folder)> Breadcrumb { get; private set; } = [];

    public override void Start()
    {
        if (scroll_bar?.GetComponent<UIWidget>() is { } bar)
        {
            bar.Depth = 10;
        }

        scrollView = ui_grid?.Transform.Parent?.GameObject.GetComponent<UIScrollView>();
        mCancel?.Clicked.Add(OnCancel);
        if (mBackgroud is not null)
        {
            mBackgroud.Clicked.Add(OnCancel);
            if (mBackgroud.GetComponent<UIWidget>() is { } bg && GameObject.GetComponentInParent<UIRoot>() is { } root)
            {
                bg.SetAnchor(root.Transform);
            }
        }

        started = true;
        DirLoad(startFolder ?? DefaultStartFolder());
    }

    public override void OnEnable()
    {
        // While shown, back hides the browser (the entry leaves the stack whenever the browser is hidden), and the
        // keys are the browser's: they neither play notes nor scroll the keyboard under it.
        back ??= new BackEntry(OnCancel);
        back.Push();
        ModalKeyboard.Take(Engine, this);
        if (!subscribed)
        {
            Engine.FrameEnd += UpdateWindow;
            subscribed = true;
        }

        // What is on disk may have changed while the browser was closed: read the folder again.
        if (started && CurrentFolder.Length > 0)
        {
            DirLoad(CurrentFolder);
        }
    }

    public override void OnDisable()
    {
        back?.Pop();
        ModalKeyboard.Release(Engine, this);
        if (subscribed)
        {
            Engine.FrameEnd -= UpdateWindow;
            subscribed = false;
        }
    }

    public override void Update()
    {
        if (listing is { IsCompleted: true } done)
        {
            listing = null;
            Apply(done.IsCompletedSuccessfully ? done.Finished() : null);
        }

        if (doAlpha == 1)
        {
            doAlpha = 2;
        }
        else if (doAlpha == 2)
        {
            doAlpha = 0;
            PlaceExtent();
            scrollView?.ResetPosition();
            scrollView?.UpdateScrollbars();
            windowFirst = windowEnd = 0;
            UpdateWindow();
        }
        else if (doAlpha == 0 && listing is null)
        {
            HandleKeys();
        }
    }

    public void OnCancel() => GameObject.SetActive(false);

    public void Close() => GameObject.SetActive(false);

    /// <summary>Lists the folder <paramref name="scr_path"/>: it is read on a worker and shown when the read ends.</summary>
    public void DirLoad(string scr_path)
    {
        ArgumentNullException.ThrowIfNull(scr_path);
        CurrentFolder = scr_path;
        rootPath ??= SearchRootPath();
        IFolderReader reader = folderReader;
        bool mp3 = Engine.Application.Platform != RuntimePlatform.OSXPlayer;
        // A later DirLoad replaces this one; its result is dropped when it arrives.
        listing = Task.Run(() => FolderListing.Read(reader, scr_path, mp3, MaxFileBytes));
        SetStatus(Localizator.GetString("browser_listing"));
    }

    /// <summary>What a release of entry <paramref name="index"/> does: go up (or close at the top), list a folder or select a file.</summary>
    public void Activate(int index)
    {
        if (index < 0 || index >= entries.Count || listing is not null)
        {
            return;
        }

        BrowserEntry entry = entries[index];
        switch (entry.Kind)
        {
            case BrowserEntryKind.Up when CanGoUp(out string parent):
                DirLoad(parent);
                break;
            case BrowserEntryKind.Up:
                Close();
                break;
            case BrowserEntryKind.Folder:
                DirLoad(entry.Path);
                break;
            case BrowserEntryKind.File:
                SelectFile(entry.Path);
                break;
        }
    }

    private bool CanGoUp(out string parent)
    {
        parent = UpFolder(CurrentFolder);
        return parent != CurrentFolder && CurrentFolder != rootPath;
    }

    private void Apply(FolderListing? read)
    {
        if (read is null || read.Folder != CurrentFolder)
        {
            return;
        }

        foreach (string warning in read.Warnings)
        {
            Log.Warning(warning);
        }

        bool up = CanGoUp(out string parent);
        if (read.Refused)
        {
            Log.Error(read.Error ?? "access denied");
            if (up)
            {
                notice = Localizator.Format("browser_folder_refused", read.Folder);
                DirLoad(parent);
                return;
            }
        }
        else if (read.Error is not null)
        {
            Log.Error(read.Error);
        }

        if (up)
        {
            Log.Info(parent);
        }

        entries.Clear();
        entries.Add(new BrowserEntry(parent, "...", BrowserEntryKind.Up));
        if (!read.Refused)
        {
            entries.AddRange(read.Entries);
        }

        Cursor = -1;
        SetStatus(notice ?? (read.Refused ? Localizator.Format("browser_folder_refused", read.Folder) : ""));
        notice = null;
        BuildBreadcrumb(read.Folder);
        ClearScrollView();
        doAlpha = 1;
    }

    /// <summary>
    /// The parent folder of <paramref name="str_input"/>, ending with a separator ('/' or '\'); a path without a
    /// separator before its last character is its own parent: "/a/b" and "/a/b/" give "/a/", "/" gives "/".
    /// </summary>
    public string UpFolder(string str_input)
    {
        ArgumentNullException.ThrowIfNull(str_input);
        if (str_input.Length < 2)
        {
            return str_input;
        }

        int i = str_input.AsSpan(0, str_input.Length - 1).LastIndexOfAny('/', '\\');
        return i < 0 ? str_input : str_input[..(i + 1)];
    }

    /// <summary>The part after the last separator; empty when the path ends with one. <paramref name="isFolder"/> is not used.</summary>
    public string FolderName(string Path, bool isFolder)
    {
        ArgumentNullException.ThrowIfNull(Path);
        return Path[(Path.LastIndexOfAny(['/', '\\']) + 1)..];
    }

    /// <summary>The last three characters of the path (the whole path when shorter).</summary>
    public string GetPostfixByPath(string path)
    {
        ArgumentNullException.ThrowIfNull(path);
        return path.Length <= 3 ? path : path[^3..];
    }

    /// <summary>
    /// The browser's top folder: the app's data folder with <see cref="UpFolder"/> applied until it no longer
    /// changes (the file system root, or the drive's root on Windows). A folder on the way that refuses to be read
    /// stops the climb there.
    /// </summary>
    public string SearchRootPath()
    {
        string path = Engine.Application.PersistentDataPath;
        while (true)
        {
            string up = UpFolder(path);
            if (up == path)
            {
                return path;
            }

            try
            {
                _ = new DirectoryInfo(up).Attributes;
            }
            catch (Exception ex) when (ex is UnauthorizedAccessException or SecurityException or IOException)
            {
                Log.Error(ex.Message);
                return path;
            }

            path = up;
        }
    }

    /// <summary>Unbinds every row of the list; the rows stay as the pool for the next listing.</summary>
    public void ClearScrollView()
    {
        for (int i = 0; i < pool.Count; i++)
        {
            poolIndex[i] = -1;
            if (!pool[i].IsDestroyed)
            {
                pool[i].SetActive(false);
            }
        }

        windowFirst = windowEnd = 0;
    }

    /// <summary>
    /// Loads <paramref name="path"/> through a file URL ("file: //", then "file://", then "file:///") and puts the
    /// clip on <paramref name="audioTarget"/>'s audio source, then starts the loop player. A file no spelling can
    /// read, or that does not decode, is logged and leaves the source's clip as it was. <paramref name="Last"/> is
    /// not used.
    /// </summary>
    public IEnumerator LoadAudioFileRoutine(string path, GameObject? audioTarget, bool Last)
    {
        Log.Info("in the IEnumerator");
        string extension = path[(path.LastIndexOf('.') + 1)..];
        AudioType type = extension switch
        {
            "mp3" => AudioType.Mpeg,
            "wav" => AudioType.Wav,
            _ => AudioType.Unknown,
        };
        AudioRequest request = AudioRequest.Get(Engine, "file: //" + path, type, stream: true);
        yield return request;
        if (request.Error is not null)
        {
            Log.Warning(request.Error);
            request = AudioRequest.Get(Engine, "file://" + path, type, stream: true);
            yield return request;
            if (request.Error is not null)
            {
                Log.Warning(request.Error);
                request = AudioRequest.Get(Engine, "file:///" + path, type, stream: true);
                yield return request;
                if (request.Error is not null)
                {
                    Log.Warning(request.Error);
                }
            }
        }

        Log.Info("In numerator 1");
        if (request.Error is not null || request.Clip is null)
        {
            Log.Error(request.Error ?? "no clip");
            ShowLoadFailure(path, request.Error ?? "no clip");
            yield break;
        }

        Log.Info("In numerator 2");
        AudioClip loaded = request.Clip;
        clip = loaded;
        while (request.Progress < 1f)
        {
            yield return null;
        }

        while (loaded.LoadState is AudioDataLoadState.Unloaded or AudioDataLoadState.Loading)
        {
            yield return null;
        }

        if (loaded.LoadState != AudioDataLoadState.Loaded)
        {
            Log.Error("KIV TEMPLATE WARNING: the clip of " + path + " did not load");
            ShowLoadFailure(path, request.Error ?? loaded.LoadState.ToString());
            yield break;
        }

        if (request.Progress == 1f)
        {
            loaded.Name = FolderName(path, false);
            if (audioTarget?.GetComponent<AudioSource>() is { } source)
            {
                source.Clip = loaded;
            }

            play?.GetComponent<play_loop>()?.starter();
        }
    }

    private static string DefaultStartFolder()
    {
        foreach (Environment.SpecialFolder folder in new[] { Environment.SpecialFolder.MyMusic, Environment.SpecialFolder.UserProfile })
        {
            string path = Environment.GetFolderPath(folder);
            if (path.Length > 0 && Directory.Exists(path))
            {
                return path;
            }
        }

        return Path.GetPathRoot(Environment.CurrentDirectory) ?? "/";
    }

    private void SelectFile(string path)
    {
        Log.Info(Name);
        foreach (GameObject row in pool)
        {
            Log.Debug(row.Name);
            SetHighlight(row, " ");
        }

        filePath = path;
        selectedPath = path;
        onFileSelected.Execute(Log);
        Log.Info(filePath);
        SetStatus("");
        StartRoutine(LoadAudioFileRoutine(filePath, play, false));
        for (int i = 0; i < pool.Count; i++)
        {
            if (poolIndex[i] >= 0)
            {
                Paint(pool[i], poolIndex[i]);
            }
        }
    }

    private void ShowLoadFailure(string path, string reason) =>
        SetStatus(Localizator.Format("browser_load_failed", FolderName(path, false), reason));

    private void SetStatus(string text)
    {
        if (statusLabel is not null)
        {
            statusLabel.Text = text;
        }
    }

    /// <summary>The status line's text.</summary>
    public string StatusText => statusLabel?.Text ?? "";

    private static void SetHighlight(GameObject row, string sprite)
    {
        if (row.Transform.ChildCount > 2 && row.Transform.GetChild(2).GameObject.GetComponent<UISprite>() is { } s)
        {
            s.SpriteName = sprite;
        }
    }

    /// <summary>A new pool row: a copy of the template, anchored across the list, whose release acts on the entry it shows.</summary>
    private GameObject NewRow()
    {
        GameObject row = fileItemTemplate is not null ? GameObject.Instantiate(fileItemTemplate, ui_grid?.Transform) : new GameObject("row");
        if (fileItemTemplate is null && ui_grid is not null)
        {
            row.Transform.SetParent(ui_grid.Transform);
        }

        if (row.GetComponent<UIWidget>() is { } widget && scrollView is not null)
        {
            widget.LeftAnchor = new AnchorEdge(scrollView.Transform, 0.1f, 0);
            widget.RightAnchor = new AnchorEdge(scrollView.Transform, 2f, 0);
        }

        if (row.GetComponent<UIDragScrollView>() is { } forward)
        {
            forward.ScrollView = scrollView;
        }

        int slot = pool.Count;
        (row.GetComponent<FileRow>() ?? row.AddComponent<FileRow>()).Released = () => Activate(poolIndex[slot]);
        pool.Add(row);
        poolIndex.Add(-1);
        return row;
    }

    /// <summary>Shows entry <paramref name="index"/> on a pool row: name (its path), label, icon, place and highlight.</summary>
    private void Bind(int slot, int index)
    {
        GameObject row = pool[slot];
        BrowserEntry entry = entries[index];
        poolIndex[slot] = index;
        row.Name = entry.Path;
        if (row.Transform.ChildCount > 0 && row.Transform.GetChild(0).GameObject.GetComponent<UILabel>() is { } text)
        {
            text.Text = entry.Label;
        }

        if (row.Transform.ChildCount > 1 && row.Transform.GetChild(1).GameObject.GetComponent<UISprite>() is { } sprite)
        {
            sprite.SpriteName = entry.Kind switch
            {
                BrowserEntryKind.Up => UpIcon,
                BrowserEntryKind.Folder => FolderIcon,
                _ => FileIcon,
            };
        }

        float cell = ui_grid?.CellHeight ?? 40;
        Vector3 at = row.Transform.LocalPosition;
        row.Transform.LocalPosition = new Vector3(0, -index * cell, at.Z);
        Paint(row, index);
        row.SetActive(true);
    }

    private void Paint(GameObject row, int index)
    {
        string sprite = entries[index].Path == selectedPath && entries[index].Kind == BrowserEntryKind.File ? SelectedSprite
            : index == Cursor ? CursorSprite
            : " ";
        SetHighlight(row, sprite);
    }

    /// <summary>A plain widget beside the grid that spans every entry, so the scroll view's bounds and bar cover the whole list.</summary>
    private void PlaceExtent()
    {
        if (ui_grid is null || scrollView is null)
        {
            return;
        }

        if (extent is null || extent.IsDestroyed)
        {
            var go = new GameObject("ListExtent");
            go.Transform.SetParent(scrollView.Transform);
            extent = go.AddComponent<UIWidget>();
            extent.Pivot = new Vector2(0.5f, 1f);
        }

        Vector3 g = ui_grid.Transform.LocalPosition;
        float width = scrollView.Panel?.Width ?? ui_grid.CellWidth;
        extent.Transform.LocalPosition = new Vector3(g.X, g.Y + (ui_grid.CellHeight / 2), g.Z);
        extent.Size = new Vector2(width, entries.Count * ui_grid.CellHeight);
    }

    /// <summary>
    /// End of frame: binds pool rows to the entries that overlap the panel's clip rectangle (one row of margin each
    /// side) and parks the rest. Rows keep their entry while it stays in view, so only the rows that change are touched.
    /// </summary>
    private void UpdateWindow()
    {
        if (doAlpha != 0 || ui_grid is null || scrollView?.Panel is not { } panel || entries.Count == 0)
        {
            return;
        }

        float cell = Math.Max(1f, ui_grid.CellHeight);
        float gy = ui_grid.Transform.LocalPosition.Y;
        Vector4 clipRect = panel.ClipRect;
        int first = Math.Clamp((int)MathF.Floor((gy - clipRect.W - (cell / 2)) / cell) - 1, 0, entries.Count);
        int end = Math.Clamp((int)MathF.Ceiling((gy - clipRect.Y + (cell / 2)) / cell) + 1, first, entries.Count);
        if (first == windowFirst && end == windowEnd)
        {
            return;
        }

        var free = new Stack<int>();
        var bound = new HashSet<int>();
        for (int slot = 0; slot < pool.Count; slot++)
        {
            int index = poolIndex[slot];
            if (index >= first && index < end && !pool[slot].IsDestroyed)
            {
                bound.Add(index);
            }
            else
            {
                poolIndex[slot] = -1;
                free.Push(slot);
            }
        }

        for (int index = first; index < end; index++)
        {
            if (!bound.Contains(index))
            {
                int slot = free.Count > 0 ? free.Pop() : pool.IndexOf(NewRow());
                Bind(slot, index);
            }
        }

        foreach (int slot in free)
        {
            if (!pool[slot].IsDestroyed)
            {
                pool[slot].SetActive(false);
            }
        }

        windowFirst = first;
        windowEnd = end;
    }

    /// <summary>Up and Down move the cursor (the list follows it), Enter opens what it is on, Backspace goes up.</summary>
    private void HandleKeys()
    {
        if (entries.Count == 0)
        {
            return;
        }

        int move = (Input.GetKeyDown(KeyCode.DownArrow) ? 1 : 0) - (Input.GetKeyDown(KeyCode.UpArrow) ? 1 : 0);
        if (move != 0)
        {
            Cursor = Math.Clamp(Cursor < 0 ? (move > 0 ? 0 : entries.Count - 1) : Cursor + move, 0, entries.Count - 1);
            ScrollTo(Cursor);
            for (int i = 0; i < pool.Count; i++)
            {
                if (poolIndex[i] >= 0)
                {
                    Paint(pool[i], poolIndex[i]);
                }
            }
        }
        else if ((Input.GetKeyDown(KeyCode.Return) || Input.GetKeyDown(KeyCode.KeypadEnter)) && Cursor >= 0)
        {
            Activate(Cursor);
        }
        else if (Input.GetKeyDown(KeyCode.Backspace) && CanGoUp(out string parent))
        {
            DirLoad(parent);
        }
    }

    /// <summary>Scrolls the least distance that brings entry <paramref name="index"/> fully into view.</summary>
    private void ScrollTo(int index)
    {
        if (ui_grid is null || scrollView?.Panel is not { } panel)
        {
            return;
        }

        float cell = ui_grid.CellHeight;
        Vector4 clipRect = panel.ClipRect;
        float centre = ui_grid.Transform.LocalPosition.Y - (index * cell);
        float top = centre + (cell / 2);
        float bottom = centre - (cell / 2);
        float shift = top > clipRect.W ? clipRect.W - top : bottom < clipRect.Y ? clipRect.Y - bottom : 0;
        if (shift != 0)
        {
            scrollView.MoveRelative(new Vector2(0, shift));
            scrollView.UpdateScrollbars();
        }
    }

    /// <summary>One button per folder of the path, from the file system's root to <paramref name="folder"/>; leading ones give way to "…" when the path is too long.</summary>
    private void BuildBreadcrumb(string folder)
    {
        var segments = new List<(string Label, string Folder)>();
        for (string at = folder; ; )
        {
            string up = UpFolder(at);
            string label = up == at ? at : FolderName(at.TrimEnd('/', '\\'), true);
            segments.Insert(0, (label.Length == 0 ? at : label, at));
            if (up == at)
            {
                break;
            }

            at = up;
        }

        Breadcrumb = segments;
        if (breadcrumb is null)
        {
            return;
        }

        for (int i = breadcrumb.ChildCount - 1; i >= 0; i--)
        {
            GameObject.Destroy(breadcrumb.GetChild(i).GameObject);
        }

        const int size = 16;
        float Width(string text) => (text.Length * size * 0.56f) + 14;
        int firstShown = 0;
        float total = segments.Sum(s => Width(s.Label) + 12);
        while (total > breadcrumbWidth && firstShown < segments.Count - 1)
        {
            total -= Width(segments[firstShown].Label) + 12;
            firstShown++;
        }

        float x = 0;
        if (firstShown > 0)
        {
            x += Crumb("…", null, x, size) + 12;
        }

        for (int i = firstShown; i < segments.Count; i++)
        {
            (string label, string target) = segments[i];
            x += Crumb(label, i == segments.Count - 1 ? null : target, x, size) + 12;
        }

        float Crumb(string text, string? target, float left, int fontSize)
        {
            float width = Width(text);
            // Folder names are shown as they are, brackets and all.
            UILabel label = Widgets.Label(breadcrumb!, target ?? text, text, fontSize, new Vector2(left + (width / 2), 0), new Vector2(width, 26), 4,
                color: target is null ? UITheme.Text : UITheme.Accent, localize: false);
            GameObject go = label.GameObject;
            if (target is not null)
            {
                UIBoxCollider.AddTo(go);
                go.AddComponent<UIButton>().Clicked.Add(() => DirLoad(target));
            }

            return width;
        }
    }
}
