using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.recording;

/// <summary>
/// The short notice over the visualizer once a take has been written: the file's name, where it was saved, a
/// "Show in folder" button that opens the folder in the system's file manager, and a close button. It stays
/// <see cref="Duration"/> seconds of real time (the clock stops while the pointer rests on it), then fades out; the
/// next save takes it away. A save that fails raises no notice: the save panel says why. Main thread.
/// </summary>
public sealed class TakeSavedNotice : Behaviour
{
    public const string ObjectName = "TakeSavedNotice";

    /// <summary>Seconds the notice stays up, the last <see cref="FadeSeconds"/> of them fading.</summary>
    public const float Duration = 6f;

    public const float FadeSeconds = 0.3f;

    /// <summary>Where the card sits: over the visualizer, which takes no clicks, so the notice covers no control.</summary>
    public static readonly Vector2 Place = new(0, 36);

    /// <summary>
    /// Above the screen itself, below every panel that opens over it (loops, takes, synth grid, settings, popups): a
    /// panel opened while the notice shows is not covered by it.
    /// </summary>
    public const int LayerDepth = 15;

    public static readonly Vector2 CardSize = new(840, 88);

    public SaveWav? Writer;
    public UIWidget? Card;
    public UILabel? FileLabel;
    public UILabel? FolderLabel;
    public UIButton? ShowButton;
    public UIButton? CloseButton;

    private float remaining;
    private bool openFailed;
    private SaveWav? listening;

    /// <summary>The saved file the notice names; null while it is hidden.</summary>
    public string? ShownFile { get; private set; }

    public bool IsShowing => Card is { GameObject.ActiveSelf: true };

    /// <summary>Puts the notice (hidden) on the screen under <paramref name="uiRoot"/>, raised by <paramref name="writer"/>'s saves.</summary>
    public static TakeSavedNotice Build(Transform uiRoot, SaveWav writer)
    {
        GameObject holder = Widgets.Panel(uiRoot, ObjectName, LayerDepth, active: false).GameObject;

        // The card takes the clicks that land on it, so none reaches what lies underneath; the pointer resting on it is seen.
        UISprite back = Widgets.Sprite(holder.Transform, "Card", "popup_bg", Place, CardSize, 1, sliced: true, collider: true);
        GameObject card = back.GameObject;

        float left = (-CardSize.X / 2) + 24;
        Widgets.Sprite(card.Transform, "Mark", "circle", new Vector2(left + 6, 13), new Vector2(12, 12), 2, color: UITheme.Accent);

        const float textWidth = 540;
        UILabel file = Text(card.Transform, "File", new Vector2(left + 22, 13), textWidth, 18, FontLibrary.SemiBold, UITheme.Text);
        UILabel folder = Text(card.Transform, "Folder", new Vector2(left + 22, -15), textWidth, 15, FontLibrary.Regular, UITheme.TextMuted);

        UIButton show = Widgets.Pill(card.Transform, "ShowInFolder", "[show_in_folder]", new Vector2(270, 0), new Vector2(176, 44), sprite: "button_accent");
        UIButton close = Widgets.Button(card.Transform, "Close", "close", new Vector2((CardSize.X / 2) - 32, 0), new Vector2(28, 28), 3);
        card.SetActive(false);

        TakeSavedNotice notice = holder.AddComponent<TakeSavedNotice>();
        (notice.Writer, notice.Card, notice.FileLabel, notice.FolderLabel, notice.ShowButton, notice.CloseButton) = (writer, back, file, folder, show, close);
        show.Clicked.Add(notice.ShowInFolder);
        close.Clicked.Add(notice.Hide);
        holder.SetActive(true);
        return notice;
    }

    public override void OnEnable()
    {
        listening = Writer;
        if (listening is not null)
        {
            listening.TakeSaved += Show;
        }

        Localizator.LanguageChanged += Relabel;
    }

    public override void OnDisable()
    {
        if (listening is not null)
        {
            listening.TakeSaved -= Show;
            listening = null;
        }

        Localizator.LanguageChanged -= Relabel;
    }

    /// <summary>Shows the notice for <paramref name="savedFile"/>, from the start of its time.</summary>
    public void Show(string savedFile)
    {
        if (Card is null)
        {
            return;
        }

        ShownFile = savedFile;
        openFailed = false;
        remaining = Duration;
        Card.Alpha = 1;
        Card.GameObject.SetActive(true);
        Relabel();
    }

    public void Hide()
    {
        ShownFile = null;
        Card?.GameObject.SetActive(false);
    }

    /// <summary>Opens the saved file's folder in the file manager; when that cannot be done the notice says so and stays.</summary>
    public void ShowInFolder()
    {
        if (ShownFile is null)
        {
            return;
        }

        if (Engine.Application.OpenFolder(Path.GetDirectoryName(ShownFile)))
        {
            Hide();
            return;
        }

        openFailed = true;
        remaining = Duration;
        Relabel();
    }

    public override void Update()
    {
        if (!IsShowing || Card is null)
        {
            return;
        }

        // The next take is being saved: this one's notice has had its moment, and the save panel is up.
        if (Writer is { Pending: > 0 })
        {
            Hide();
            return;
        }

        if (PointerOnCard())
        {
            remaining = Math.Max(remaining, FadeSeconds);
        }
        else
        {
            remaining -= Time.UnscaledDeltaTime;
        }

        if (remaining <= 0)
        {
            Hide();
            return;
        }

        Card.Alpha = Math.Clamp(remaining / FadeSeconds, 0, 1);
    }

    private bool PointerOnCard()
    {
        for (Transform? t = UIEventSystem.Get(Engine).HoveredObject?.Transform; t is not null; t = t.Parent)
        {
            if (t == Card!.Transform)
            {
                return true;
            }
        }

        return false;
    }

    private void Relabel()
    {
        if (ShownFile is not { } path || FileLabel is null || FolderLabel is null)
        {
            return;
        }

        string name = Path.GetFileName(path);
        string folder = Path.GetDirectoryName(path) ?? "";
        FileLabel.Text = Fitted(FileLabel, n => Shortened(name, n, keepStart: true), name.Length);
        string folderKey = openFailed ? "folder_open_failed" : "take_saved_in";
        FolderLabel.Text = Fitted(FolderLabel, n => Localizator.Format(folderKey, Shortened(folder, n, keepStart: false)), folder.Length);
    }

    /// <summary>
    /// The longest text <paramref name="compose"/> makes (from the most kept characters down) that fits the label on
    /// one line at its size: a long name or folder gives way to "…" rather than the text shrinking below the theme's size.
    /// </summary>
    private static string Fitted(UILabel label, Func<int, string> compose, int length)
    {
        UIFont font = label.Font ?? FontLibrary.Default;
        bool Fits(string text) => TextLayout.Measure(font, text, label.FontSize, 0).Width <= label.Width;
        string whole = compose(length);
        if (Fits(whole))
        {
            return whole;
        }

        int lo = 0, hi = length - 1;
        while (lo < hi)
        {
            int mid = (lo + hi + 1) / 2;
            if (Fits(compose(mid)))
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        return compose(lo);
    }

    /// <summary>
    /// <paramref name="text"/> with only <paramref name="kept"/> of its characters and "…" for the rest: a file name keeps
    /// its start and its end (the extension), a folder its end (the folders nearest the file).
    /// </summary>
    internal static string Shortened(string text, int kept, bool keepStart)
    {
        if (kept >= text.Length)
        {
            return text;
        }

        int tail = keepStart ? kept / 2 : kept;
        return text[..(kept - tail)] + "…" + text[^tail..];
    }

    /// <summary>A one-line label whose left edge is at <paramref name="position"/>; file and folder names are shown as they are.</summary>
    private static UILabel Text(Transform parent, string name, Vector2 position, float width, int size, string font, Color color) =>
        Widgets.Label(parent, name, "", size, position, new Vector2(width, 26), 2, font, color, TextAlignment.Left, new Vector2(0, 0.5f), maxLines: 1, localize: false);
}
