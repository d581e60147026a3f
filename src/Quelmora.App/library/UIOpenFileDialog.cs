using System.Collections;
using System.Numerics;
using System.Security;
using Quelmora.App.shell;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Storage;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// The in-app audio file browser: "..." first, then the current folder's sub-folders (hidden ones left out), then
/// its wav and mp3 files of at most 38,000,000 bytes. Releasing a folder lists it, "..." goes up (or closes the
/// browser at the top folder), releasing a file loads it through a file URL and starts it on the loop player.
/// Reading and decoding run on the thread pool; the clip arrives through <see cref="LoadAudioFileRoutine"/> on the
/// main thread. Rows outside the visible part of the list are kept inactive, so folders of many thousands of entries
/// list and scroll at frame rate. Main thread.
/// </summary>
public sealed class UIOpenFileDialog : Behaviour
{
    public const long MaxFileBytes = 38_000_000;
    public const string SelectedSprite = "loops_list_select@3x";
    public const string FileIcon = "icon-file";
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

    /// <summary>Where folders are read; the real file system unless replaced.</summary>
    public IFolderReader folderReader = FileSystemFolderReader.Instance;

    private readonly List<GameObject> rows = [];
    private string? rootPath;
    private UIWidget? extent;
    private int windowFirst;
    private int windowEnd;
    private bool subscribed;

    /// <summary>The folder listed last.</summary>
    public string CurrentFolder { get; private set; } = "";

    /// <summary>The rows of the current listing, in list order.</summary>
    public IReadOnlyList<GameObject> Rows => rows;

    public override void Start()
    {
        if (scroll_bar?.GetComponent<UIWidget>() is { } bar)
        {
            bar.Depth = 10;
        }

        scrollView = ui_grid?.Transform.Parent?.GameObject.GetComponent<UIScrollView>();
        if (ui_grid is not null)
        {
            // Rows outside the window are inactive but keep their cells.
            ui_grid.HideInactive = false;
        }

        mCancel?.Clicked.Add(OnCancel);
        if (mBackgroud is not null)
        {
            mBackgroud.Clicked.Add(OnCancel);
            if (mBackgroud.GetComponent<UIWidget>() is { } bg && GameObject.GetComponentInParent<UIRoot>() is { } root)
            {
                bg.SetAnchor(root.Transform);
            }
        }

        BackButton.AddAction(OnCancel);
        DirLoad(startFolder ?? DefaultStartFolder());
    }

    public override void OnEnable()
    {
        if (!subscribed)
        {
            Engine.FrameEnd += UpdateWindow;
            subscribed = true;
        }
    }

    public override void OnDisable()
    {
        if (subscribed)
        {
            Engine.FrameEnd -= UpdateWindow;
            subscribed = false;
        }
    }

    public override void Update()
    {
        if (doAlpha == 1)
        {
            doAlpha = 2;
        }
        else if (doAlpha == 2)
        {
            doAlpha = 0;
            ui_grid?.Reposition();
            PlaceExtent();
            scrollView?.ResetPosition();
            scrollView?.UpdateScrollbars();
            UpdateWindow();
        }
    }

    public void OnCancel() => GameObject.SetActive(false);

    public void Close() => GameObject.SetActive(false);

    /// <summary>Rebuilds the list for the folder <paramref name="scr_path"/>.</summary>
    public void DirLoad(string scr_path)
    {
        ArgumentNullException.ThrowIfNull(scr_path);
        ClearScrollView();
        CurrentFolder = scr_path;
        string top = rootPath ??= SearchRootPath();
        string p = UpFolder(scr_path);
        if (p != scr_path && scr_path != top)
        {
            Log.Info(p);
            AddRow(p, "...", UpIcon, () => DirLoad(p));
        }
        else
        {
            AddRow(p, "...", UpIcon, Close);
        }

        var folders = new List<DirectoryInfo>();
        var files = new List<FileInfo>();
        bool refused = false;
        try
        {
            foreach (DirectoryInfo sub in folderReader.Folders(scr_path))
            {
                if (!sub.Name.StartsWith('.'))
                {
                    folders.Add(sub);
                }
            }

            bool mp3 = Engine.Application.Platform != RuntimePlatform.OSXPlayer;
            foreach (FileInfo file in folderReader.Files(scr_path))
            {
                string e = GetPostfixByPath(file.FullName);
                if ((e == "wav" || (e == "mp3" && mp3)) && PlayableSize(file) is { } size && size <= MaxFileBytes)
                {
                    files.Add(file);
                }
            }
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Error(ex.Message);
            refused = true;
        }
        catch (SecurityException ex)
        {
            Log.Error(ex.Message);
            refused = true;
        }
        catch (IOException ex)
        {
            // The folder vanished or cannot be read: the listing ends with what was read.
            Log.Error(ex.Message);
        }

        if (refused)
        {
            if (scr_path != top && p != scr_path)
            {
                DirLoad(p);
                return;
            }

            doAlpha = 1;
            return;
        }

        foreach (DirectoryInfo sub in folders)
        {
            string path = sub.FullName;
            AddRow(path, sub.Name, null, () => DirLoad(path));
        }

        foreach (FileInfo file in files)
        {
            string path = file.FullName;
            GameObject row = AddRow(path, file.Name, FileIcon, null);
            row.GetComponent<FileRow>()!.Released = () => SelectFile(row);
        }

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

    /// <summary>Destroys every row of the list (at the end of the frame).</summary>
    public void ClearScrollView()
    {
        if (ui_grid is not null)
        {
            foreach (Transform child in ui_grid.Transform)
            {
                GameObject.Destroy(child.GameObject);
            }
        }

        rows.Clear();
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

    /// <summary>
    /// The size of a regular file; null (with a warning) for a named pipe, a device or a socket, which are never
    /// opened (a pipe would block the loader until someone writes to it), and for a dangling link.
    /// </summary>
    private long? PlayableSize(FileInfo file)
    {
        FileNode node = FileNode.Inspect(file.FullName);
        switch (node.Kind)
        {
            case FileNodeKind.Regular:
                return node.Size;
            case FileNodeKind.Missing:
                // A dangling link or a file removed while listed: left out, the rest of the folder still lists.
                Log.Warning("Not listed: '" + file.FullName + "' cannot be found");
                return null;
            default:
                Log.Warning("Not listed: '" + file.FullName + "' is " + node.Describe() + ", not a regular file");
                return null;
        }
    }

    private void SelectFile(GameObject row)
    {
        Log.Info(Name);
        if (ui_grid is not null)
        {
            foreach (Transform child in ui_grid.Transform)
            {
                Log.Debug(child.GameObject.Name);
                SetHighlight(child.GameObject, " ");
            }
        }

        filePath = row.Name;
        onFileSelected.Execute(Log);
        Log.Info(filePath);
        StartRoutine(LoadAudioFileRoutine(filePath, play, false));
        SetHighlight(row, SelectedSprite);
    }

    private static void SetHighlight(GameObject row, string sprite)
    {
        if (row.Transform.ChildCount > 2 && row.Transform.GetChild(2).GameObject.GetComponent<UISprite>() is { } s)
        {
            s.SpriteName = sprite;
        }
    }

    private GameObject AddRow(string name, string label, string? icon, Action? release)
    {
        GameObject row = fileItemTemplate is not null ? GameObject.Instantiate(fileItemTemplate, ui_grid?.Transform) : new GameObject(name);
        row.Name = name;
        row.SetActive(false);
        if (row.Transform.ChildCount > 0 && row.Transform.GetChild(0).GameObject.GetComponent<UILabel>() is { } text)
        {
            text.Text = label;
        }

        if (icon is not null && row.Transform.ChildCount > 1 && row.Transform.GetChild(1).GameObject.GetComponent<UISprite>() is { } sprite)
        {
            sprite.SpriteName = icon;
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

        (row.GetComponent<FileRow>() ?? row.AddComponent<FileRow>()).Released = release;
        rows.Add(row);
        return row;
    }

    /// <summary>A plain widget beside the grid that spans every row, so the scroll view's bounds cover inactive rows.</summary>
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
        extent.Size = new Vector2(width, rows.Count * ui_grid.CellHeight);
    }

    /// <summary>
    /// End of frame: activates the rows that overlap the panel's clip rectangle (one row of margin each side) and
    /// deactivates the ones that left it. Touches only the rows that change.
    /// </summary>
    private void UpdateWindow()
    {
        if (doAlpha != 0 || ui_grid is null || scrollView?.Panel is not { } panel || rows.Count == 0)
        {
            return;
        }

        float cell = Math.Max(1f, ui_grid.CellHeight);
        float gy = ui_grid.Transform.LocalPosition.Y;
        Vector4 clip = panel.ClipRect;
        int first = Math.Clamp((int)MathF.Floor((gy - clip.W - (cell / 2)) / cell) - 1, 0, rows.Count);
        int end = Math.Clamp((int)MathF.Ceiling((gy - clip.Y + (cell / 2)) / cell) + 1, first, rows.Count);
        if (first == windowFirst && end == windowEnd)
        {
            return;
        }

        for (int i = windowFirst; i < windowEnd; i++)
        {
            if (i < first || i >= end)
            {
                SetRowActive(i, false);
            }
        }

        for (int i = first; i < end; i++)
        {
            SetRowActive(i, true);
        }

        windowFirst = first;
        windowEnd = end;
    }

    private void SetRowActive(int index, bool active)
    {
        if (index < rows.Count && !rows[index].IsDestroyed)
        {
            rows[index].SetActive(active);
        }
    }
}
