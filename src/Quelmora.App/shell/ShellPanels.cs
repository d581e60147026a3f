using System.Numerics;
using Quelmora.App.art;
using Quelmora.App.localisation;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using Quelmora.Platform.UI.Tweens;
using Color = Quelmora.Platform.UI.Color;

namespace Quelmora.App.shell;

/// <summary>What the settings drop-down offers beside the interface language.</summary>
public sealed class SettingsOptions
{
    /// <summary>Audio buffer sizes in frames, offered with their latency at <see cref="SampleRate"/>.</summary>
    public IReadOnlyList<int> BufferSizes { get; init; } = AudioOutputSettings.BufferSizes;

    public int CurrentBufferSize { get; init; } = AudioOutputSettings.DefaultBufferFrames;

    public int SampleRate { get; init; } = 48000;

    /// <summary>Output devices; the row is shown only when there are several.</summary>
    public IReadOnlyList<string> OutputDevices { get; init; } = [];

    public string? CurrentOutputDevice { get; init; }

    /// <summary>How many rows of the screen's own (the instrument's rows of playing) follow the device rows, 60 units apart.</summary>
    public int ExtraRowCount { get; init; }

    /// <summary>Builds those rows into the panel from the first one's height down.</summary>
    public Action<Transform, float>? BuildExtraRows { get; init; }

    public Action<int>? BufferSizeChosen { get; init; }

    public Action<string>? OutputDeviceChosen { get; init; }
}

/// <summary>
/// Builds the shell's panels and popups in code, in the app's dark theme. Each builder makes its objects inactive,
/// sets every field, then activates them, so the components see a complete scene when they are created. Main thread.
/// </summary>
public static class ShellPanels
{
    /// <summary>Width of a toolbar text button that has no place of its own to take its width from.</summary>
    public const float ToolbarButtonWidth = 88;

    /// <summary>Panel depth of popups (above every panel of the instrument screen).</summary>
    public const int PopupDepth = 100;

    /// <summary>Panel depth of the drop-down, the side panel and the follow-us list.</summary>
    public const int OverlayDepth = 40;

    /// <summary>Preference of the chosen audio buffer size in frames (read by the audio host at start).</summary>
    public const string BufferSizePreference = AudioOutputSettings.BufferPreference;

    /// <summary>Preference of the chosen output device name.</summary>
    public const string OutputDevicePreference = AudioOutputSettings.DevicePreference;

    /// <summary>A back-button component (Escape runs the back stack); on the instrument scene it resets the stack to [quit].</summary>
    public static BackButton AddBackButton(Transform parent, UIButton? onScreenBack = null)
    {
        GameObject go = Widgets.Node(parent, "BackButton", active: false);
        BackButton b = go.AddComponent<BackButton>();
        b.uIButtonBack = onScreenBack;
        go.SetActive(true);
        return b;
    }

    /// <summary>
    /// The exit confirmation over a dimmed screen. "Quit" quits like the bottom back action (unless
    /// <paramref name="onYes"/> says otherwise); "Cancel", the backdrop and back close it. Texts of the builders here
    /// may carry bracketed keys, which are localised (and follow language switches).
    /// </summary>
    public static UIExitPopup BuildExitPopup(Transform uiRoot, System.Action? onYes = null, string title = "[quit_confirm]",
        string message = "[quit_message]")
    {
        (GameObject go, UIButton background, UISprite box) = PopupFrame(uiRoot, "ExitPopup", new Vector2(520, 250));
        UIExitPopup popup = go.AddComponent<UIExitPopup>();
        popup.mBackgroud = background;
        Widgets.Label(box.Transform, "Title", title, 26, new Vector2(0, 70), new Vector2(460, 40), depth: 3, font: FontLibrary.Bold);
        Widgets.Label(box.Transform, "Message", message, 18, new Vector2(0, 14), new Vector2(460, 56), depth: 3, color: UITheme.TextMuted);
        popup.mNo = Widgets.Pill(box.Transform, "No", "[cancel]", new Vector2(-110, -72), new Vector2(190, 52));
        popup.mYes = Widgets.Pill(box.Transform, "Yes", "[quit]", new Vector2(110, -72), new Vector2(190, 52), sprite: "button_accent");
        popup.mYes.Clicked.Add(onYes ?? BackButton.QuitAction);
        popup.mNo.Clicked.Add(popup.OnCancel);
        background.Clicked.Add(popup.OnCancel);
        go.SetActive(true);
        return popup;
    }

    /// <summary>A spinner with a message over a dimmed screen, for work that takes a while; close it with <see cref="UILoadingProgress.Close"/>.</summary>
    public static UILoadingProgress BuildLoadingProgress(Transform uiRoot, string message)
    {
        (GameObject go, UIButton background, UISprite box) = PopupFrame(uiRoot, "LoadingProgress", new Vector2(360, 200));
        UILoadingProgress popup = go.AddComponent<UILoadingProgress>();
        popup.mBackgroud = background;
        popup.progress = Spin(box.Transform, new Vector2(0, 26), 64, 1f);
        Widgets.Label(box.Transform, "Message", message, 18, new Vector2(0, -56), new Vector2(320, 44), depth: 3, font: FontLibrary.SemiBold);
        go.SetActive(true);
        return popup;
    }

    /// <summary>A progress box with a message, a spinner and a bar, <paramref name="koef"/> of the screen's width wide.</summary>
    public static UIUpdatePopup BuildUpdatePopup(Transform uiRoot, string message, float koef = 0.5f)
    {
        GameObject go = Widgets.Panel(uiRoot, "UpdatePopup", PopupDepth, active: false).GameObject;
        Widgets.OpeningScale(go);
        UISprite fade = Widgets.Backdrop(go.Transform, "Fade", Widgets.Dim);
        UISprite box = Widgets.Sprite(go.Transform, "Box", "popup_bg", size: new Vector2(600, 190), depth: 1, sliced: true);
        box.BottomAnchor = new AnchorEdge(fade.Transform, 0.5f, -95);
        box.TopAnchor = new AnchorEdge(fade.Transform, 0.5f, 95);
        UIUpdatePopup popup = go.AddComponent<UIUpdatePopup>();
        popup.mFade = fade;
        popup.back = box;
        popup.koef = koef;
        popup.progress = Spin(box.Transform, new Vector2(0, 44), 48, 1f);
        popup.mMessage = Widgets.Label(box.Transform, "Message", message, 18, new Vector2(0, -10), new Vector2(520, 40), depth: 3, font: FontLibrary.SemiBold);
        UISprite track = Widgets.Sprite(box.Transform, "ProgressBar", "slider_track", new Vector2(0, -56), new Vector2(440, 12), 3, sliced: true);
        UISprite fill = Widgets.Sprite(track.Transform, "Foreground", "slider_fill", size: new Vector2(440, 12), depth: 4, sliced: true);
        track.GameObject.AddComponent<UIProgressBar>().Foreground = fill;
        popup.progressBar = track.GameObject;
        go.SetActive(true);
        return popup;
    }

    /// <summary>A "spinner" sprite turned by <see cref="Loading"/> (a small busy sign inside a panel).</summary>
    public static Loading BuildSpinner(Transform parent, Vector3 position, float size = 40)
    {
        GameObject go = Widgets.Node(parent, "Spinner", new Vector2(position.X, position.Y), active: false);
        UISprite s = go.AddComponent<UISprite>();
        (s.SpriteName, s.Size, s.Depth) = ("spinner", new Vector2(size, size), 10);
        Loading loading = go.AddComponent<Loading>();
        go.SetActive(true);
        return loading;
    }

    /// <summary>
    /// A drop-down panel of <paramref name="size"/> hidden just past the root's <paramref name="side"/> edge, with a
    /// fading backdrop; <paramref name="openCloseButton"/> toggles it. Content goes under the returned panel's object.
    /// </summary>
    public static DropDownPanel BuildDropDown(Transform uiRoot, string name, PanelSide side, Vector2 size, UIButton? openCloseButton)
    {
        UIPanel layer = Widgets.Panel(uiRoot, name, OverlayDepth, active: false);
        GameObject group = layer.GameObject;
        layer.SetAnchor(uiRoot); // the edge below anchors to this layer's rectangle: the whole screen

        UISprite fade = ScreenFade(group.Transform, uiRoot);
        fade.GameObject.AddComponent<UIButton>();
        TweenAlpha fadeTween = fade.GameObject.AddComponent<TweenAlpha>();
        fadeTween.From = 0;
        fadeTween.To = 1;
        fadeTween.Duration = 0.25f;
        fadeTween.Enabled = false;
        fade.Alpha = 0;

        // The edge the panel hides behind follows the window's shape.
        GameObject edge = Widgets.Node(group.Transform, "Edge");
        UIAnchor edgeAnchor = edge.AddComponent<UIAnchor>();
        edgeAnchor.Side = side switch
        {
            PanelSide.Top => RectSide.Top,
            PanelSide.Bottom => RectSide.Bottom,
            PanelSide.Left => RectSide.Left,
            _ => RectSide.Right,
        };
        edgeAnchor.Container = null;
        edge.AddComponent<UIWidget>().Size = Vector2.Zero;

        Vector2 hidden = side switch
        {
            PanelSide.Top => new Vector2(0, size.Y / 2),
            PanelSide.Bottom => new Vector2(0, -size.Y / 2),
            PanelSide.Left => new Vector2(-size.X / 2, 0),
            _ => new Vector2(size.X / 2, 0),
        };
        GameObject panelGo = Framed(edge.Transform, "Panel", "popup_bg", hidden, size, 2);
        TweenPosition move = panelGo.AddComponent<TweenPosition>();
        move.From = move.To = panelGo.Transform.LocalPosition;
        move.Duration = 0.25f;
        move.Ease = TweenEase.EaseOut;
        move.Enabled = false;
        DropDownPanel drop = panelGo.AddComponent<DropDownPanel>();
        drop.panelSide = side;
        drop.tween = move;
        drop.ui_fade = fadeTween;
        drop.ui_openCloseButton = openCloseButton;
        panelGo.SetActive(true);
        group.SetActive(true);
        return drop;
    }

    /// <summary>
    /// The help sheet over a dimmed screen: the two rows of computer keys that play the keyboard, with the note each
    /// plays, then the shortcuts, then how to see a control's name and value. <paramref name="keyLegends"/> are the
    /// playing keys' captions from the lowest note up. <paramref name="openButton"/> (the top bar's "?") and F1 toggle
    /// it; back, the close button and the backdrop close it.
    /// </summary>
    public static HelpSheet BuildHelpSheet(Transform uiRoot, UIButton? openButton, IReadOnlyList<string> keyLegends)
    {
        GameObject holder = Widgets.Node(uiRoot, "Help", active: false);
        HelpSheet help = holder.AddComponent<HelpSheet>();
        GameObject sheet = Widgets.Panel(holder.Transform, "Sheet", OverlayDepth + 5, active: false).GameObject;
        UIButton backdrop = Widgets.Still(ScreenFade(sheet.Transform, uiRoot).GameObject.AddComponent<UIButton>());

        const float w = 780, h = 580;
        Transform c = Widgets.Sprite(sheet.Transform, "Card", "popup_bg", size: new Vector2(w, h), depth: 2, sliced: true, collider: true).Transform;
        Widgets.Label(c, "Title", "[help_title]", 24, new Vector2(-(w / 2) + 36, (h / 2) - 38), new Vector2(560, 34), depth: 4, font: FontLibrary.Bold,
            align: TextAlignment.Left, pivot: new Vector2(0, 0.5f));
        UIButton closeButton = Widgets.Button(c, "Close", "close", new Vector2((w / 2) - 38, (h / 2) - 38), new Vector2(30, 30), 4);

        // The playing keys as they lie on the computer keyboard: the home row plays the white keys, the row above
        // (half a key to the right) the black keys between them.
        const float step = 58, capW = 52, capH = 58;
        float left = -(step * 10) / 2;
        string[] whiteNotes = ["C", "D", "E", "F", "G", "A", "B", "C", "D", "E", "F"];
        int white = 0;
        for (int i = 0; i < keyLegends.Count; i++)
        {
            string legend = keyLegends[i];
            bool black = i is 1 or 3 or 6 or 8 or 10 or 13 or 15;
            float x = black ? left + ((white - 0.5f) * step) : left + (white * step);
            float y = black ? 174 : 110;
            string note = black ? whiteNotes[white - 1] + "#" : whiteNotes[white];
            Keycap(c, "Key " + legend, legend, note, new Vector2(x, y), new Vector2(capW, capH), black);
            if (!black)
            {
                white++;
            }
        }

        Widgets.Label(c, "Layout", "[help_layout]", 15, new Vector2(0, 58), new Vector2(w - 72, 24), depth: 4, color: UITheme.TextMuted, maxLines: 1);

        (string Keys, string Text)[] shortcuts =
        [
            ("Z   X", "[help_octave]"),
            ("C   V", "[help_velocity]"),
            ("Tab", "[help_sustain]"),
            ("[key_space]", "[help_space]"),
            ("\u2190   \u2192", "[help_arrows]"),
            ("Esc", "[help_escape]"),
            ("F1", "[help_f1]"),
            ("F12", "[help_f12]"),
        ];
        float rowY = 20;
        foreach ((string keys, string text) in shortcuts)
        {
            Widgets.Label(c, "Shortcut " + keys, keys, 16, new Vector2(-160, rowY), new Vector2(150, 26), depth: 4, font: FontLibrary.SemiBold, color: UITheme.Accent,
                align: TextAlignment.Right, pivot: new Vector2(1, 0.5f), maxLines: 1);
            Widgets.Label(c, "Meaning " + keys, text, 16, new Vector2(-136, rowY), new Vector2(480, 26), depth: 4,
                align: TextAlignment.Left, pivot: new Vector2(0, 0.5f), maxLines: 1);
            rowY -= 30;
        }

        Widgets.Label(c, "Hover", "[help_hover]", 15, new Vector2(0, -(h / 2) + 34), new Vector2(w - 72, 24), depth: 4, color: UITheme.TextMuted, maxLines: 1);

        help.sheet = sheet;
        help.openButton = openButton;
        help.closeButton = closeButton;
        help.backdrop = backdrop;
        sheet.SetActive(true);
        holder.SetActive(true);
        return help;
    }

    private static void Keycap(Transform parent, string name, string legend, string note, Vector2 position, Vector2 size, bool black)
    {
        UISprite cap = Widgets.Sprite(parent, name, "button", position, size, 4, sliced: true, color: black ? new Color(0.55f, 0.6f, 0.7f, 1f) : Color.White);
        Widgets.Label(cap.Transform, "Legend", legend, 18, new Vector2(0, 9), new Vector2(size.X - 8, 24), font: FontLibrary.Bold);
        Widgets.Label(cap.Transform, "Note", note, 14, new Vector2(0, -14), new Vector2(size.X - 8, 20), font: FontLibrary.SemiBold, color: black ? UITheme.Text : UITheme.Accent);
    }

    /// <summary>The settings drop-down from the top edge: interface language, audio buffer size with its latency, and the output device when there are several.</summary>
    public static DropDownPanel BuildSettingsDropDown(Transform uiRoot, UIButton? openCloseButton, SettingsOptions options)
    {
        bool devices = options.OutputDevices.Count > 1;
        float height = (devices ? 270 : 206) + (60 * options.ExtraRowCount);
        DropDownPanel drop = BuildDropDown(uiRoot, "Settings", PanelSide.Top, new Vector2(SettingsWidth, height), openCloseButton);
        Transform p = drop.Transform;
        float y = (height / 2) - 36;
        Widgets.Label(p, "Title", "[settings]", 22, new Vector2(0, y), new Vector2(SettingsWidth - 40, 32), depth: 4, font: FontLibrary.Bold);

        y -= 60;
        // Each language by its own name, so that anyone can find theirs whatever the screen shows now.
        string[] languages = [.. Localizator.SupportedLanguages.Select(Localizator.NativeName)];
        UIPopupList language = Row(p, "Language", "[interface_language]", y, languages, Localizator.NativeName(Localizator.CurrentLanguage));
        language.Changed.Add(() =>
        {
            if (Localizator.TryParseLanguageName(language.Value, out Language chosen) && chosen != Localizator.CurrentLanguage)
            {
                Localizator.SetUserLanguage(chosen);
            }
        });

        y -= 60;
        string[] sizes = [.. options.BufferSizes.Select(n => BufferLabel(n, options.SampleRate))];
        UIPopupList buffer = Row(p, "BufferSize", "[audio_buffer]", y, sizes, BufferLabel(options.CurrentBufferSize, options.SampleRate));
        BufferRowLanguage relabel = buffer.GameObject.AddComponent<BufferRowLanguage>();
        (relabel.list, relabel.options, relabel.frames) = (buffer, options, options.CurrentBufferSize);
        buffer.Changed.Add(() =>
        {
            int index = buffer.Items.IndexOf(buffer.Value ?? string.Empty);
            if (index >= 0 && !relabel.Relabelling)
            {
                int frames = options.BufferSizes[index];
                relabel.frames = frames;
                Engine.Current.Prefs.SetInt(BufferSizePreference, frames);
                Engine.Current.Prefs.Save();
                options.BufferSizeChosen?.Invoke(frames);
            }
        });

        if (devices)
        {
            y -= 60;
            UIPopupList device = Row(p, "OutputDevice", "[output_device]", y, [.. options.OutputDevices], options.CurrentOutputDevice ?? options.OutputDevices[0]);
            device.Changed.Add(() =>
            {
                if (device.Value is { } name)
                {
                    Engine.Current.Prefs.SetString(OutputDevicePreference, name);
                    Engine.Current.Prefs.Save();
                    options.OutputDeviceChosen?.Invoke(name);
                }
            });
        }

        options.BuildExtraRows?.Invoke(p, y - 60);

        return drop;
    }

    /// <summary>"256 frames · 5.3 ms": a buffer size with the latency it adds at the sample rate, in the shown language.</summary>
    public static string BufferLabel(int frames, int sampleRate) =>
        Localizator.Format("buffer_frames", frames, frames * 1000.0 / Math.Max(1, sampleRate));

    /// <summary>
    /// A panel that slides in from the right edge on its tab (Return toggles it too). Put its content under the
    /// returned content transform (centre origin, <paramref name="width"/> × <paramref name="height"/>).
    /// </summary>
    public static (Vyezd Panel, Transform Content) BuildSidePanel(Transform uiRoot, string name, string title, float width, float height)
    {
        GameObject edge = Widgets.Panel(uiRoot, name, OverlayDepth - 1, active: false).GameObject;
        UIAnchor anchor = edge.AddComponent<UIAnchor>();
        anchor.Side = RectSide.Right;

        GameObject panelGo = Framed(edge.Transform, "Panel", "panel", new Vector2(width / 2, -20), new Vector2(width, height), 1);
        TweenPosition move = panelGo.AddComponent<TweenPosition>();
        move.From = panelGo.Transform.LocalPosition;
        move.To = new Vector3((width / 2) - width, -20, 0);
        move.Duration = 0.3f;
        move.Ease = TweenEase.EaseInOut;
        move.Enabled = false;
        Vyezd vyezd = panelGo.AddComponent<Vyezd>();
        vyezd.tween = move;
        Widgets.Label(panelGo.Transform, "Title", title, 20, new Vector2(0, (height / 2) - 28), new Vector2(width - 40, 30), depth: 3, font: FontLibrary.Bold);

        UIButton tabButton = Widgets.Button(panelGo.Transform, "Tab", "left_button", new Vector2((-width / 2) - 22, 0), new Vector2(44, 96), 2, sliced: true);
        tabButton.HoverColor = new Color(0.9f, 0.97f, 1f, 1f);
        ButtonVyezd toggle = tabButton.GameObject.AddComponent<ButtonVyezd>();
        toggle.vyezd = vyezd;

        UIWidget content = Widgets.Area(panelGo.Transform, "Content", new Vector2(0, -20), new Vector2(width - 32, height - 72), depth: 3);
        panelGo.SetActive(true);
        edge.SetActive(true);
        return (vyezd, content.Transform);
    }

    /// <summary>The follow-us button ("Follow us" pill); its six link squares open below it.</summary>
    public static UIFollowUs BuildFollowUs(Transform parent, Vector3 position, ListSide side = ListSide.Bottom)
    {
        GameObject layer = Widgets.Panel(parent, "FollowUsLayer", OverlayDepth + 1, active: false).GameObject;
        UIButton button = BuildToolbarButton(layer.Transform, "FollowUs", "[follow_us]", new Vector2(position.X, position.Y), 130);
        UIFollowUs follow = button.GameObject.AddComponent<UIFollowUs>();
        follow.popupSide = side;
        follow.popupWidth = 0.42f;
        layer.SetActive(true);
        return follow;
    }

    /// <summary>Landscape variants for 4:3, 16:10, 16:9 and 21:9 windows: the wider the window, the wider the side rails that frame the instrument.</summary>
    public static AspectRatioVariations AddDesktopAspects(Transform uiRoot)
    {
        GameObject go = Widgets.Node(uiRoot, "AspectVariants", active: false);
        GameObject fourThree = Variant(go.Transform, "Aspect 4x3", 0, 90);
        GameObject sixteenTen = Variant(go.Transform, "Aspect 16x10", 0, 40);
        GameObject sixteenNine = Variant(go.Transform, "Aspect 16x9", 0, 0);
        GameObject ultraWide = Variant(go.Transform, "Aspect 21x9", 160, 0);
        AspectRatioVariations variations = go.AddComponent<AspectRatioVariations>();
        variations.Configs = AspectRatioVariations.DesktopConfigs(fourThree, sixteenTen, sixteenNine, ultraWide);
        variations.reapplyOnResize = true;
        go.SetActive(true);
        return variations;
    }

    /// <summary>
    /// The screen correction for tablets and large screens, wired to the instrument screen's parts. The
    /// instrument screen's root fits the 1334 x 750 reference into any window, so a large window needs no arrangement
    /// of its own: the large-screen table stays off.
    /// </summary>
    public static CorrectHelp AddCorrectHelp(GameObject host, ScreenParts parts)
    {
        CorrectHelp help = host.AddComponent<CorrectHelp>();
        help.largeScreenTable = false;
        help.BackKeyboardPanel = parts.BackKeyboardPanel;
        help.MainPanelTransform = parts.MainPanel;
        help.KeyboardControls = parts.KeyboardControls;
        help.KeyboardScrollView = parts.KeyboardScrollView;
        help.PresetsPanel = parts.PresetsPanel;
        help.PlayerRecorderPanel = parts.PlayerRecorderPanel;
        help.VisualizerPanel = parts.VisualizerPanel;
        return help;
    }

    /// <summary>
    /// Makes <paramref name="camera"/> a view camera of the layers under <paramref name="view"/> (except
    /// <paramref name="keepDrawing"/>) that stops drawing them while an interstitial window is shown.
    /// </summary>
    public static HideCamera AddHideCamera(GameObject camera, Transform view, params string[] keepDrawing)
    {
        ViewCamera cam = camera.GetComponent<ViewCamera>() ?? camera.AddComponent<ViewCamera>();
        cam.view = view;
        cam.keepDrawing = [.. keepDrawing];
        HideCamera hide = camera.AddComponent<HideCamera>();
        hide.cam = cam;
        return hide;
    }

    // ------------------------------------------------------------------ parts

    private static GameObject Variant(Transform parent, string name, float rail, float band)
    {
        GameObject v = Widgets.Node(parent, name, active: false);
        v.AddComponent<UIWidget>().Size = Vector2.Zero;
        if (rail > 0)
        {
            foreach (int sideSign in new[] { -1, 1 })
            {
                UISprite r = Widgets.Sprite(v.Transform, sideSign < 0 ? "RailLeft" : "RailRight", "panel_flat", Vector2.Zero, new Vector2(rail, 10), -20, sliced: true, color: UITheme.Panel);
                r.LeftAnchor = new AnchorEdge(parent.Parent ?? parent, sideSign < 0 ? 0 : 1, sideSign < 0 ? 8 : -rail - 8);
                r.RightAnchor = new AnchorEdge(parent.Parent ?? parent, sideSign < 0 ? 0 : 1, sideSign < 0 ? rail + 8 : -8);
                r.BottomAnchor = new AnchorEdge(parent.Parent ?? parent, 0, 8);
                r.TopAnchor = new AnchorEdge(parent.Parent ?? parent, 1, -8);
            }
        }

        if (band > 0)
        {
            foreach (int sideSign in new[] { -1, 1 })
            {
                UISprite b = Widgets.Sprite(v.Transform, sideSign < 0 ? "BandBottom" : "BandTop", "panel_flat", Vector2.Zero, new Vector2(10, band), -20, sliced: true, color: UITheme.Panel);
                b.LeftAnchor = new AnchorEdge(parent.Parent ?? parent, 0, 8);
                b.RightAnchor = new AnchorEdge(parent.Parent ?? parent, 1, -8);
                b.BottomAnchor = new AnchorEdge(parent.Parent ?? parent, sideSign < 0 ? 0 : 1, sideSign < 0 ? 8 : -band);
                b.TopAnchor = new AnchorEdge(parent.Parent ?? parent, sideSign < 0 ? 0 : 1, sideSign < 0 ? band : -8);
            }
        }

        v.SetActive(true);
        return v;
    }

    private static (GameObject Root, UIButton Background, UISprite Box) PopupFrame(Transform uiRoot, string name, Vector2 boxSize)
    {
        GameObject go = Widgets.Panel(uiRoot, name, PopupDepth, active: false).GameObject;
        Widgets.OpeningScale(go);
        UIButton background = Widgets.Backdrop(go.Transform, "Background", Widgets.Dim, clickable: true).GetComponent<UIButton>()!;
        Widgets.Sprite(go.Transform, "Shadow", "shadow", new Vector2(0, -6), boxSize + new Vector2(48, 48), 1, sliced: true);
        UISprite box = Widgets.Sprite(go.Transform, "Box", "popup_bg", size: boxSize, depth: 2, sliced: true, collider: true);
        return (go, background, box);
    }

    /// <summary>The fading dim over the whole screen behind the drop-downs and the help sheet; it takes the touches meant for the screen.</summary>
    private static UISprite ScreenFade(Transform parent, Transform uiRoot)
    {
        UISprite fade = Widgets.Sprite(parent, "Backdrop", "fade", size: Widgets.Screen, sliced: true, atlas: AppAtlases.FollowUs);
        fade.SetAnchor(uiRoot);
        fade.GameObject.AddComponent<UIBoxCollider>();
        return fade;
    }

    /// <summary>An inactive object with a 9-slice background that takes the touches landing on it: the body of a sliding panel.</summary>
    private static GameObject Framed(Transform parent, string name, string sprite, Vector2 at, Vector2 size, int depth)
    {
        GameObject go = Widgets.Node(parent, name, at, active: false);
        UISprite bg = go.AddComponent<UISprite>();
        (bg.SpriteName, bg.Type, bg.Size, bg.Depth) = (sprite, SpriteType.Sliced, size, depth);
        go.AddComponent<UIBoxCollider>();
        return go;
    }

    private static TweenRotation Spin(Transform parent, Vector2 position, float size, float secondsPerTurn)
    {
        UISprite s = Widgets.Sprite(parent, "Spinner", "spinner", position, new Vector2(size, size), 4);
        TweenRotation spin = s.GameObject.AddComponent<TweenRotation>();
        spin.From = Vector3.Zero;
        spin.To = new Vector3(0, 0, -360);
        spin.Duration = secondsPerTurn;
        spin.Style = TweenStyle.Loop;
        return spin;
    }

    /// <summary>
    /// The settings drop-down's width: room for a row's caption and its choice in the longest of the languages, and
    /// for the three links under them at a readable size.
    /// </summary>
    public const float SettingsWidth = 520;

    private const float RowCaptionWidth = 200;
    private const float RowBoxWidth = 260;

    /// <summary>A settings row: its caption on the left, a gap, and the choice's box on the right.</summary>
    internal static UIPopupList Row(Transform parent, string name, string caption, float y, string[] items, string value)
    {
        const float left = (-SettingsWidth / 2) + 25;
        const float boxLeft = left + RowCaptionWidth + 15;
        Widgets.Label(parent, name + "Caption", caption, 16, new Vector2(left + (RowCaptionWidth / 2), y), new Vector2(RowCaptionWidth, 30), depth: 4, font: FontLibrary.SemiBold,
            color: UITheme.TextMuted, align: TextAlignment.Left);
        UISprite box = Widgets.Sprite(parent, name, "button", new Vector2(boxLeft + (RowBoxWidth / 2), y), new Vector2(RowBoxWidth, 40), 4, sliced: true, collider: true);
        UIPopupList list = box.GameObject.AddComponent<UIPopupList>();
        foreach (string item in items)
        {
            list.AddItem(item);
        }

        // The value from 14 units in, up to 8 units short of the arrow.
        const float arrowX = (RowBoxWidth / 2) - 18;
        const float valueWidth = RowBoxWidth - 14 - 36 - 8;
        list.ValueLabel = Widgets.Label(box.Transform, "Value", value, 16, new Vector2((-RowBoxWidth / 2) + 14 + (valueWidth / 2), 0), new Vector2(valueWidth, 30),
            align: TextAlignment.Left);
        list.Value = value;
        Widgets.Sprite(box.Transform, "Arrow", "arrow_down", new Vector2(arrowX, 0), new Vector2(22, 22), 6);
        return list;
    }

    /// <summary>
    /// A labelled pill button of the toolbar look, 44 units high. One line: a long word in another language shrinks
    /// rather than breaking across two.
    /// </summary>
    internal static UIButton BuildToolbarButton(Transform parent, string name, string text, Vector2 position, float width) =>
        Widgets.Pill(parent, name, text, position, new Vector2(width, 44), depth: 2, textSize: 16, textBox: new Vector2(width - 16, 36), colors: PillColors.Plain);

    /// <summary>
    /// A toolbar button in a screen's <paramref name="place"/> for it, at the place's width; without a place, on
    /// <paramref name="otherwise"/> at <paramref name="position"/> and <paramref name="width"/>.
    /// </summary>
    internal static UIButton BuildToolbarButton(Transform? place, Transform otherwise, string name, string text, Vector2 position, float width) =>
        place is null
            ? BuildToolbarButton(otherwise, name, text, position, width)
            : BuildToolbarButton(place, name, text, Vector2.Zero, place.GameObject.GetComponent<UIWidget>()?.Width ?? width);

    /// <summary>Writes the buffer sizes of the settings again in a newly picked language, keeping the chosen one.</summary>
    private sealed class BufferRowLanguage : Behaviour
    {
        public UIPopupList? list;
        public SettingsOptions? options;

        /// <summary>The buffer size shown as chosen.</summary>
        public int frames;

        /// <summary>True while the items are being rewritten: the change this makes is no choice of the user's.</summary>
        public bool Relabelling { get; private set; }

        public override void OnEnable() => Localizator.LanguageChanged += Relabel;

        public override void OnDisable() => Localizator.LanguageChanged -= Relabel;

        private void Relabel()
        {
            if (list is null || options is null || !ReferenceEquals(Engine.TryGetCurrent(), Engine))
            {
                return;
            }

            list.Clear();
            foreach (int size in options.BufferSizes)
            {
                list.AddItem(BufferLabel(size, options.SampleRate));
            }

            Relabelling = true;
            try
            {
                list.Value = BufferLabel(frames, options.SampleRate);
            }
            finally
            {
                Relabelling = false;
            }
        }
    }
}
