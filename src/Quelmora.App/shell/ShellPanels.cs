using System.Numerics;
using Quelmora.App.art;
using Quelmora.App.localisation;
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

    /// <summary>Whether the rows of playing (notes ring out or follow the keys, the MIDI input) are shown.</summary>
    public bool PlayingRows { get; init; }

    public Action<int>? BufferSizeChosen { get; init; }

    public Action<string>? OutputDeviceChosen { get; init; }
}

/// <summary>
/// Builds the shell's panels and popups in code, in the app's dark theme. Each builder makes its objects inactive,
/// sets every field, then activates them, so the components see a complete scene when they are created. Main thread.
/// </summary>
public static class ShellPanels
{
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
        GameObject go = Inactive("BackButton", parent);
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
        Text(box.Transform, "Title", title, 26, new Vector3(0, 70, 0), new Vector2(460, 40), FontLibrary.Bold, UITheme.Text, 3);
        Text(box.Transform, "Message", message, 18, new Vector3(0, 14, 0), new Vector2(460, 56), FontLibrary.Regular, UITheme.TextMuted, 3);
        popup.mNo = PillButton(box.Transform, "No", "[cancel]", new Vector3(-110, -72, 0), new Vector2(190, 52), "button");
        popup.mYes = PillButton(box.Transform, "Yes", "[quit]", new Vector3(110, -72, 0), new Vector2(190, 52), "button_accent");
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
        popup.progress = Spin(box.Transform, new Vector3(0, 26, 0), 64, 1f);
        Text(box.Transform, "Message", message, 18, new Vector3(0, -56, 0), new Vector2(320, 44), FontLibrary.SemiBold, UITheme.Text, 3);
        go.SetActive(true);
        return popup;
    }

    /// <summary>A progress box with a message, a spinner and a bar, <paramref name="koef"/> of the screen's width wide.</summary>
    public static UIUpdatePopup BuildUpdatePopup(Transform uiRoot, string message, float koef = 0.5f)
    {
        GameObject go = Inactive("UpdatePopup", uiRoot);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.Depth = PopupDepth;
        AddOpeningScale(go);
        UISprite fade = Sprite(go.Transform, "Fade", "white", Vector3.Zero, new Vector2(UIRoot.ReferenceWidth, UIRoot.ReferenceHeight), 0);
        fade.Color = new Color(0, 0, 0, 0.6f);
        fade.GameObject.AddComponent<UIBoxCollider>();
        UISprite box = Sprite(go.Transform, "Box", "popup_bg", Vector3.Zero, new Vector2(600, 190), 1);
        box.Type = SpriteType.Sliced;
        box.BottomAnchor = new AnchorEdge(fade.Transform, 0.5f, -95);
        box.TopAnchor = new AnchorEdge(fade.Transform, 0.5f, 95);
        UIUpdatePopup popup = go.AddComponent<UIUpdatePopup>();
        popup.mFade = fade;
        popup.back = box;
        popup.koef = koef;
        popup.progress = Spin(box.Transform, new Vector3(0, 44, 0), 48, 1f);
        popup.mMessage = Text(box.Transform, "Message", message, 18, new Vector3(0, -10, 0), new Vector2(520, 40), FontLibrary.SemiBold, UITheme.Text, 3);
        UISprite track = Sprite(box.Transform, "ProgressBar", "slider_track", new Vector3(0, -56, 0), new Vector2(440, 12), 3);
        track.Type = SpriteType.Sliced;
        UISprite fill = Sprite(track.Transform, "Foreground", "slider_fill", Vector3.Zero, new Vector2(440, 12), 4);
        fill.Type = SpriteType.Sliced;
        track.GameObject.AddComponent<UIProgressBar>().Foreground = fill;
        popup.progressBar = track.GameObject;
        go.SetActive(true);
        return popup;
    }

    /// <summary>A "spinner" sprite turned by <see cref="Loading"/> (a small busy sign inside a panel).</summary>
    public static Loading BuildSpinner(Transform parent, Vector3 position, float size = 40)
    {
        GameObject go = Inactive("Spinner", parent);
        go.Transform.LocalPosition = position;
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = "spinner";
        s.Size = new Vector2(size, size);
        s.Depth = 10;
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
        GameObject group = Inactive(name, uiRoot);
        UIPanel layer = group.AddComponent<UIPanel>();
        layer.Depth = OverlayDepth;
        layer.SetAnchor(uiRoot); // the edge below anchors to this layer's rectangle: the whole screen

        UISprite fade = Sprite(group.Transform, "Backdrop", "fade", Vector3.Zero, new Vector2(UIRoot.ReferenceWidth, UIRoot.ReferenceHeight), 0);
        fade.Atlas = AppAtlases.FollowUs;
        fade.Type = SpriteType.Sliced;
        fade.SetAnchor(uiRoot);
        fade.GameObject.AddComponent<UIBoxCollider>();
        fade.GameObject.AddComponent<UIButton>();
        TweenAlpha fadeTween = fade.GameObject.AddComponent<TweenAlpha>();
        fadeTween.From = 0;
        fadeTween.To = 1;
        fadeTween.Duration = 0.25f;
        fadeTween.Enabled = false;
        fade.Alpha = 0;

        // The edge the panel hides behind follows the window's shape.
        GameObject edge = new("Edge", group.Engine);
        edge.Transform.SetParent(group.Transform);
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

        GameObject panelGo = Inactive("Panel", edge.Transform);
        panelGo.Transform.LocalPosition = side switch
        {
            PanelSide.Top => new Vector3(0, size.Y / 2, 0),
            PanelSide.Bottom => new Vector3(0, -size.Y / 2, 0),
            PanelSide.Left => new Vector3(-size.X / 2, 0, 0),
            _ => new Vector3(size.X / 2, 0, 0),
        };
        UISprite bg = panelGo.AddComponent<UISprite>();
        bg.SpriteName = "popup_bg";
        bg.Type = SpriteType.Sliced;
        bg.Size = size;
        bg.Depth = 2;
        panelGo.AddComponent<UIBoxCollider>();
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
    /// plays, then the shortcuts, then how to see a control's name and value. <paramref name="openButton"/> (the top
    /// bar's "?") and F1 toggle it; back, the close button and the backdrop close it.
    /// </summary>
    public static HelpSheet BuildHelpSheet(Transform uiRoot, UIButton? openButton)
    {
        GameObject holder = Inactive("Help", uiRoot);
        HelpSheet help = holder.AddComponent<HelpSheet>();
        GameObject sheet = Inactive("Sheet", holder.Transform);
        sheet.AddComponent<UIPanel>().Depth = OverlayDepth + 5;
        UISprite fade = Sprite(sheet.Transform, "Backdrop", "fade", Vector3.Zero, new Vector2(UIRoot.ReferenceWidth, UIRoot.ReferenceHeight), 0);
        fade.Atlas = AppAtlases.FollowUs;
        fade.Type = SpriteType.Sliced;
        fade.SetAnchor(uiRoot);
        fade.GameObject.AddComponent<UIBoxCollider>();
        UIButton backdrop = fade.GameObject.AddComponent<UIButton>();
        backdrop.SetColors(fade.Color, fade.Color, fade.Color, fade.Color);

        const float w = 780, h = 580;
        UISprite card = Sprite(sheet.Transform, "Card", "popup_bg", Vector3.Zero, new Vector2(w, h), 2);
        card.Type = SpriteType.Sliced;
        card.GameObject.AddComponent<UIBoxCollider>();
        Transform c = card.Transform;
        UILabel title = Text(c, "Title", "[help_title]", 24, new Vector3(-(w / 2) + 36, (h / 2) - 38, 0), new Vector2(560, 34), FontLibrary.Bold, UITheme.Text, 4);
        title.Pivot = new Vector2(0, 0.5f);
        title.Alignment = TextAlignment.Left;
        UISprite close = Sprite(c, "Close", "close", new Vector3((w / 2) - 38, (h / 2) - 38, 0), new Vector2(30, 30), 4);
        close.GameObject.AddComponent<UIBoxCollider>();
        UIButton closeButton = close.GameObject.AddComponent<UIButton>();

        // The playing keys as they lie on the computer keyboard: the home row plays the white keys, the row above
        // (half a key to the right) the black keys between them.
        const float step = 58, capW = 52, capH = 58;
        float left = -(step * 10) / 2;
        string[] whiteNotes = ["C", "D", "E", "F", "G", "A", "B", "C", "D", "E", "F"];
        int white = 0;
        for (int i = 0; i < Quelmora.App.instrument.ComputerKeyboard.Layout.Length; i++)
        {
            string legend = Quelmora.App.instrument.ComputerKeyboard.Layout[i].Label;
            bool black = i is 1 or 3 or 6 or 8 or 10 or 13 or 15;
            float x = black ? left + ((white - 0.5f) * step) : left + (white * step);
            float y = black ? 174 : 110;
            string note = black ? whiteNotes[white - 1] + "#" : whiteNotes[white];
            Keycap(c, "Key " + legend, legend, note, new Vector3(x, y, 0), new Vector2(capW, capH), black);
            if (!black)
            {
                white++;
            }
        }

        UILabel layout = Text(c, "Layout", "[help_layout]", 15, new Vector3(0, 58, 0), new Vector2(w - 72, 24), FontLibrary.Regular, UITheme.TextMuted, 4);
        layout.MaxLineCount = 1;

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
            UILabel k = Text(c, "Shortcut " + keys, keys, 16, new Vector3(-160, rowY, 0), new Vector2(150, 26), FontLibrary.SemiBold, UITheme.Accent, 4);
            k.Pivot = new Vector2(1, 0.5f);
            k.Alignment = TextAlignment.Right;
            k.MaxLineCount = 1;
            UILabel t = Text(c, "Meaning " + keys, text, 16, new Vector3(-136, rowY, 0), new Vector2(480, 26), FontLibrary.Regular, UITheme.Text, 4);
            t.Pivot = new Vector2(0, 0.5f);
            t.Alignment = TextAlignment.Left;
            t.MaxLineCount = 1;
            rowY -= 30;
        }

        UILabel hover = Text(c, "Hover", "[help_hover]", 15, new Vector3(0, -(h / 2) + 34, 0), new Vector2(w - 72, 24), FontLibrary.Regular, UITheme.TextMuted, 4);
        hover.MaxLineCount = 1;

        help.sheet = sheet;
        help.openButton = openButton;
        help.closeButton = closeButton;
        help.backdrop = backdrop;
        sheet.SetActive(true);
        holder.SetActive(true);
        return help;
    }

    private static void Keycap(Transform parent, string name, string legend, string note, Vector3 position, Vector2 size, bool black)
    {
        UISprite cap = Sprite(parent, name, "button", position, size, 4);
        cap.Type = SpriteType.Sliced;
        cap.Color = black ? new Color(0.55f, 0.6f, 0.7f, 1f) : Color.White;
        Text(cap.Transform, "Legend", legend, 18, new Vector3(0, 9, 0), new Vector2(size.X - 8, 24), FontLibrary.Bold, UITheme.Text, 5);
        Text(cap.Transform, "Note", note, 14, new Vector3(0, -14, 0), new Vector2(size.X - 8, 20), FontLibrary.SemiBold, black ? UITheme.Text : UITheme.Accent, 5);
    }

    /// <summary>The settings drop-down from the top edge: interface language, audio buffer size with its latency, and the output device when there are several.</summary>
    public static DropDownPanel BuildSettingsDropDown(Transform uiRoot, UIButton? openCloseButton, SettingsOptions options)
    {
        bool devices = options.OutputDevices.Count > 1;
        float height = (devices ? 270 : 206) + (options.PlayingRows ? 60 * Quelmora.App.instrument.PlayingSettings.RowCount : 0);
        DropDownPanel drop = BuildDropDown(uiRoot, "Settings", PanelSide.Top, new Vector2(SettingsWidth, height), openCloseButton);
        Transform p = drop.Transform;
        float y = (height / 2) - 36;
        Text(p, "Title", "[settings]", 22, new Vector3(0, y, 0), new Vector2(SettingsWidth - 40, 32), FontLibrary.Bold, UITheme.Text, 4);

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

        if (options.PlayingRows)
        {
            Quelmora.App.instrument.PlayingSettings.Build(p, y - 60, y - 120);
        }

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
        GameObject edge = Inactive(name, uiRoot);
        UIPanel layer = edge.AddComponent<UIPanel>();
        layer.Depth = OverlayDepth - 1;
        UIAnchor anchor = edge.AddComponent<UIAnchor>();
        anchor.Side = RectSide.Right;

        GameObject panelGo = Inactive("Panel", edge.Transform);
        panelGo.Transform.LocalPosition = new Vector3(width / 2, -20, 0);
        UISprite bg = panelGo.AddComponent<UISprite>();
        bg.SpriteName = "panel";
        bg.Type = SpriteType.Sliced;
        bg.Size = new Vector2(width, height);
        bg.Depth = 1;
        panelGo.AddComponent<UIBoxCollider>();
        TweenPosition move = panelGo.AddComponent<TweenPosition>();
        move.From = panelGo.Transform.LocalPosition;
        move.To = new Vector3((width / 2) - width, -20, 0);
        move.Duration = 0.3f;
        move.Ease = TweenEase.EaseInOut;
        move.Enabled = false;
        Vyezd vyezd = panelGo.AddComponent<Vyezd>();
        vyezd.tween = move;
        Text(panelGo.Transform, "Title", title, 20, new Vector3(0, (height / 2) - 28, 0), new Vector2(width - 40, 30), FontLibrary.Bold, UITheme.Text, 3);

        UISprite tab = Sprite(panelGo.Transform, "Tab", "left_button", new Vector3((-width / 2) - 22, 0, 0), new Vector2(44, 96), 2);
        tab.Type = SpriteType.Sliced;
        tab.GameObject.AddComponent<UIBoxCollider>();
        UIButton tabButton = tab.GameObject.AddComponent<UIButton>();
        tabButton.HoverColor = new Color(0.9f, 0.97f, 1f, 1f);
        ButtonVyezd toggle = tab.GameObject.AddComponent<ButtonVyezd>();
        toggle.vyezd = vyezd;

        GameObject content = new("Content", edge.Engine);
        content.Transform.SetParent(panelGo.Transform);
        content.Transform.LocalPosition = new Vector3(0, -20, 0);
        UIWidget contentWidget = content.AddComponent<UIWidget>();
        contentWidget.Size = new Vector2(width - 32, height - 72);
        contentWidget.Depth = 3;
        panelGo.SetActive(true);
        edge.SetActive(true);
        return (vyezd, content.Transform);
    }

    /// <summary>The follow-us button ("Follow us" pill); its six link squares open below it.</summary>
    public static UIFollowUs BuildFollowUs(Transform parent, Vector3 position, ListSide side = ListSide.Bottom)
    {
        GameObject layer = Inactive("FollowUsLayer", parent);
        layer.AddComponent<UIPanel>().Depth = OverlayDepth + 1;
        UIButton button = BuildToolbarButton(layer.Transform, "FollowUs", "[follow_us]", position, 130);
        UIFollowUs follow = button.GameObject.AddComponent<UIFollowUs>();
        follow.popupSide = side;
        follow.popupWidth = 0.42f;
        layer.SetActive(true);
        return follow;
    }

    /// <summary>Landscape variants for 4:3, 16:10, 16:9 and 21:9 windows: the wider the window, the wider the side rails that frame the instrument.</summary>
    public static AspectRatioVariations AddDesktopAspects(Transform uiRoot)
    {
        GameObject go = Inactive("AspectVariants", uiRoot);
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
    /// The screen correction for tablets and large screens, wired to the instrument screen's parts by their names. The
    /// instrument screen's root fits the 1334 x 750 reference into any window, so a large window needs no arrangement
    /// of its own: the large-screen table stays off.
    /// </summary>
    public static CorrectHelp AddCorrectHelp(GameObject host)
    {
        CorrectHelp help = host.AddComponent<CorrectHelp>();
        help.largeScreenTable = false;
        help.BackKeyboardPanel = GameObject.Find("BackKeyboardPanel")?.GetComponent<UIWidget>();
        help.BackMainPanel = GameObject.Find("BackMainPanel")?.GetComponent<UIWidget>();
        help.MainPanelTransform = GameObject.Find("MainPanelTransform")?.Transform;
        help.KeyboardControls = GameObject.Find("KeyboardControls")?.Transform;
        help.KeyboardScrollView = GameObject.Find("KeyboardScrollView")?.Transform;
        help.PresetsPanel = GameObject.Find("PresetsPanel")?.Transform;
        help.PlayerRecorderPanel = GameObject.Find("PlayerRecorderPanel")?.Transform;
        help.VisualizerPanel = GameObject.Find("VisualizerPanel")?.Transform;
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
        GameObject v = Inactive(name, parent);
        v.AddComponent<UIWidget>().Size = Vector2.Zero;
        if (rail > 0)
        {
            foreach (int sideSign in new[] { -1, 1 })
            {
                UISprite r = Sprite(v.Transform, sideSign < 0 ? "RailLeft" : "RailRight", "panel_flat", Vector3.Zero, new Vector2(rail, 10), -20);
                r.Type = SpriteType.Sliced;
                r.Color = UITheme.Panel;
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
                UISprite b = Sprite(v.Transform, sideSign < 0 ? "BandBottom" : "BandTop", "panel_flat", Vector3.Zero, new Vector2(10, band), -20);
                b.Type = SpriteType.Sliced;
                b.Color = UITheme.Panel;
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
        GameObject go = Inactive(name, uiRoot);
        go.AddComponent<UIPanel>().Depth = PopupDepth;
        AddOpeningScale(go);
        UISprite fade = Sprite(go.Transform, "Background", "white", Vector3.Zero, new Vector2(UIRoot.ReferenceWidth, UIRoot.ReferenceHeight), 0);
        fade.Color = new Color(0, 0, 0, 0.6f);
        fade.GameObject.AddComponent<UIBoxCollider>();
        UIButton background = fade.GameObject.AddComponent<UIButton>();
        background.SetColors(fade.Color, fade.Color, fade.Color, fade.Color);
        UISprite shadow = Sprite(go.Transform, "Shadow", "shadow", new Vector3(0, -6, 0), boxSize + new Vector2(48, 48), 1);
        shadow.Type = SpriteType.Sliced;
        UISprite box = Sprite(go.Transform, "Box", "popup_bg", Vector3.Zero, boxSize, 2);
        box.Type = SpriteType.Sliced;
        box.GameObject.AddComponent<UIBoxCollider>();
        return (go, background, box);
    }

    private static void AddOpeningScale(GameObject go)
    {
        TweenScale scale = go.AddComponent<TweenScale>();
        scale.From = new Vector3(0.88f, 0.88f, 1);
        scale.To = Vector3.One;
        scale.Duration = 0.18f;
        scale.Ease = TweenEase.EaseOut;
        go.Transform.LocalScale = scale.From;
    }

    private static TweenRotation Spin(Transform parent, Vector3 position, float size, float secondsPerTurn)
    {
        UISprite s = Sprite(parent, "Spinner", "spinner", position, new Vector2(size, size), 4);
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
        UILabel label = Text(parent, name + "Caption", caption, 16, new Vector3(left + (RowCaptionWidth / 2), y, 0), new Vector2(RowCaptionWidth, 30), FontLibrary.SemiBold, UITheme.TextMuted, 4);
        label.Alignment = TextAlignment.Left;
        UISprite box = Sprite(parent, name, "button", new Vector3(boxLeft + (RowBoxWidth / 2), y, 0), new Vector2(RowBoxWidth, 40), 4);
        box.Type = SpriteType.Sliced;
        box.GameObject.AddComponent<UIBoxCollider>();
        UIPopupList list = box.GameObject.AddComponent<UIPopupList>();
        foreach (string item in items)
        {
            list.AddItem(item);
        }

        // The value from 14 units in, up to 8 units short of the arrow.
        const float arrowX = (RowBoxWidth / 2) - 18;
        const float valueWidth = RowBoxWidth - 14 - 36 - 8;
        UILabel valueLabel = Text(box.Transform, "Value", value, 16, new Vector3((-RowBoxWidth / 2) + 14 + (valueWidth / 2), 0, 0), new Vector2(valueWidth, 30), FontLibrary.Regular, UITheme.Text, 5);
        valueLabel.Alignment = TextAlignment.Left;
        list.ValueLabel = valueLabel;
        list.Value = value;
        Sprite(box.Transform, "Arrow", "arrow_down", new Vector3(arrowX, 0, 0), new Vector2(22, 22), 6);
        return list;
    }

    /// <summary>A labelled pill button of the toolbar look, 44 units high.</summary>
    internal static UIButton BuildToolbarButton(Transform parent, string name, string text, Vector3 position, float width)
    {
        UISprite s = Sprite(parent, name, "button", position, new Vector2(width, 44), 2);
        s.Type = SpriteType.Sliced;
        s.GameObject.AddComponent<UIBoxCollider>();
        UIButton b = s.GameObject.AddComponent<UIButton>();
        b.HoverSprite = "button_hover";
        b.PressedSprite = "button_pressed";
        b.SetColors(Color.White, Color.White, Color.White, new Color(1, 1, 1, 0.5f));
        // One line: a long word in another language shrinks rather than breaking across two.
        Text(s.Transform, "Label", text, 16, Vector3.Zero, new Vector2(width - 16, 36), FontLibrary.SemiBold, UITheme.Text, 3).MaxLineCount = 1;
        return b;
    }

    internal static UIButton PillButton(Transform parent, string name, string text, Vector3 position, Vector2 size, string sprite)
    {
        UISprite s = Sprite(parent, name, sprite, position, size, 3);
        s.Type = SpriteType.Sliced;
        s.GameObject.AddComponent<UIBoxCollider>();
        UIButton b = s.GameObject.AddComponent<UIButton>();
        b.HoverSprite = sprite == "button" ? "button_hover" : null;
        b.PressedSprite = "button_pressed";
        b.SetColors(Color.White, new Color(0.92f, 0.97f, 1f, 1f), new Color(0.8f, 0.88f, 0.95f, 1f), new Color(1, 1, 1, 0.5f));
        Text(s.Transform, "Label", text, 18, Vector3.Zero, size - new Vector2(16, 8), FontLibrary.SemiBold, UITheme.Text, 4).MaxLineCount = 1;
        return b;
    }

    private static GameObject Inactive(string name, Transform parent)
    {
        var go = new GameObject(name, parent.Engine);
        go.SetActive(false);
        go.Transform.SetParent(parent);
        return go;
    }

    private static UISprite Sprite(Transform parent, string name, string sprite, Vector3 position, Vector2 size, int depth)
    {
        var go = new GameObject(name, parent.Engine);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = position;
        UISprite s = go.AddComponent<UISprite>();
        s.SpriteName = sprite;
        s.Size = size;
        s.Depth = depth;
        return s;
    }

    private static UILabel Text(Transform parent, string name, string text, int size, Vector3 position, Vector2 box, string font, Color color, int depth)
    {
        var go = new GameObject(name, parent.Engine);
        go.Transform.SetParent(parent);
        go.Transform.LocalPosition = position;
        UILabel l = go.AddComponent<UILabel>();
        l.Font = FontLibrary.Get(font);
        l.Text = text;
        l.FontSize = size;
        l.Size = box;
        l.Color = color;
        l.Depth = depth;
        LocalizeUIText.AttachIfKeyed(l);

        return l;
    }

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
