/*
 * Builds the share panel's button, window and controls in code, and rewrites their contents as the
 * panel's state changes. Build creates four groups of controls on one card and leaves the fourth,
 * the signed-in account view, to BuildAccount; both store their references in the View object held
 * by ui. ShowState picks which group is visible, while ShowAccount, ShowRecordings and
 * ShowUploadResult fill the account group. These methods read State, recordings and uploadedUrl at
 * the moment of the call, so those must be updated first. Text, Keyed, Caption and SharePill
 * supply the common fonts, pivots and localisation for the layout.
 */
using System.Globalization;
using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using static SoundCloud.SoundCloudClient;

namespace SoundCloud;

public sealed partial class SharePanel
{
    public const string ShareButtonName = "ShareButton";
    public const string WindowName = "ShareWindow";

    /// <summary>Panel depth: above the top bar's drop-downs, below popups.</summary>
    public const int Depth = 45;

    /// <summary>
    /// The card's centre, since Build places children from plus or minus half the size: with
    /// WindowSize it covers x 170 to 630 and y -292 to 308.
    /// </summary>
    public static readonly Vector2 WindowPosition = new(400, 8);
    public static readonly Vector2 WindowSize = new(460, 600);

    /// <summary>Errors: a warm orange, kept apart from the accent and from recording red.</summary>
    public static readonly Color ErrorColor = Color.FromHex(0xF2A13B);

    /// <summary>
    /// Content width: the 460 wide card keeps (460 - 412) / 2 = 24 on each side, so content runs
    /// from x -206 to 206.
    /// </summary>
    private const float Inner = 412;
    private const int ShownTracks = 8;

    private View ui = new();

    /// <summary>The panel's controls, for the panel and for tests.</summary>
    public sealed class View
    {
        /// <summary>
        /// These references are null until Build assigns them, which is why the Show methods test
        /// for null before writing.
        /// </summary>
        public GameObject? Window;
        public UIButton? ShareButton;
        public UILabel? Status;
        public GameObject? NotConfigured;
        public UILabel? NotConfiguredHelp;
        public GameObject? SignedOut;
        public UIButton? SignInButton;
        public GameObject? SigningIn;
        public UIButton? CancelButton;
        public GameObject? Account;
        public UILabel? UserName;
        public UILabel? Avatar;
        public UILabel? Counts;
        public UIButton? SignOutButton;
        public Transform? TrackRows;
        public UILabel? NoTracks;
        public UILabel? Playlists;
        public UIPopupList? Recording;
        public UIButton? UploadButton;
        public UIProgressBar? Progress;
        public UILabel? UploadResult;
        public UIButton? OpenTrackButton;
        /// <summary>
        /// Index i is the row of track i: ShowAccount clears and refills the list in the order of
        /// the account's tracks.
        /// </summary>
        public List<UIButton> TrackButtons { get; } = [];
    }

    public View Controls => ui;

    /// <summary>
    /// Builds the share button in the top bar's share place and the panel it opens (hidden) under
    /// <paramref name="uiRoot"/>. Main thread, while the instrument screen builds.
    /// </summary>
    public static SharePanel Build(Transform uiRoot) => Build(ScreenParts.Of(uiRoot));

    /// <summary>
    /// Builds the share button in the screen's share place (its own place in the top bar's row when the screen
    /// keeps none) and the panel it opens (hidden). Main thread, while the screen builds.
    /// </summary>
    public static SharePanel Build(ScreenParts parts)
    {
        Transform uiRoot = parts.UiRoot;
        // The holder stays inactive until the controls are built and wired, so the panel component
        // isn't switched on while half of its View is still null.
        GameObject holder = Widgets.Node(uiRoot, "SharePanel", active: false);
        SharePanel panel = holder.AddComponent<SharePanel>();
        panel.screen = parts;
        View v = panel.ui;

        Transform? anchor = parts.ShareButtonPlace;
        v.ShareButton = ShellPanels.BuildToolbarButton(anchor, uiRoot, ShareButtonName, "[share]", new Vector2(480, 347), ShellPanels.ToolbarButtonWidth);
        v.ShareButton.Clicked.Add(panel.Toggle);

        GameObject window = Widgets.Panel(holder.Transform, WindowName, Depth).GameObject;
        v.Window = window;

        // Stretched over the whole UI root, so a click outside the card closes the panel. The card
        // has its own collider and a higher depth, which keeps clicks between its controls from
        // landing here.
        UISprite dim = Widgets.Backdrop(window.Transform, "Backdrop", new Color(0, 0, 0, 0.35f), clickable: true);
        dim.SetAnchor(uiRoot);
        dim.GetComponent<UIButton>()!.Clicked.Add(panel.Close);

        UISprite card = Widgets.Sprite(window.Transform, "Card", "popup_bg", WindowPosition, WindowSize, 1, sliced: true, collider: true);
        Transform c = card.Transform;
        // Children are placed from the card's centre with y pointing up, so the top edge is 600 /
        // 2 = 300 and the title sits at 266.
        float top = WindowSize.Y / 2;

        // The title stops at x 146 (-206 + 352), short of the close button, whose left edge is at
        // 178.
        Keyed(c, "Title", "share_title", 22, new Vector2(-Inner / 2, top - 34), Inner - 60, 32, FontLibrary.Bold, UITheme.Text, TextAlignment.Left);
        UIButton close = IconButton(c, "Close", "close", new Vector2((Inner / 2) - 12, top - 34), 32);
        close.Clicked.Add(panel.Close);
        Rule(c, top - 60);
        v.Status = Text(c, "Status", "", 15, new Vector2(-Inner / 2, top - 84), Inner, 40, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);
        v.Status.Overflow = LabelOverflow.ClampContent;

        // Not configured.
        v.NotConfigured = Widgets.Node(c, "NotConfigured", new Vector2(0, 60));
        Keyed(v.NotConfigured.Transform, "Heading", "share_not_configured", 20, new Vector2(-Inner / 2, 70), Inner, 30, FontLibrary.SemiBold, UITheme.Text, TextAlignment.Left);
        // What is missing and where the README explains it, in one sentence; the names a developer types, smaller below.
        // Both boxes keep their top edge and leave room below for the longest translation (clamped text loses lines).
        UILabel how = Keyed(v.NotConfigured.Transform, "Message", "share_not_configured_text", 16, new Vector2(-Inner / 2, -25), Inner, 150, FontLibrary.Regular, UITheme.Text, TextAlignment.Left);
        how.Overflow = LabelOverflow.ClampContent;
        // The box above ends at y -100 (centre -25, height 150) and this one starts at -110, so
        // the two can't overlap even when both are full.
        UILabel details = Text(v.NotConfigured.Transform, "Details", "", 14, new Vector2(-Inner / 2, -160), Inner, 100, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);
        details.Overflow = LabelOverflow.ClampContent;
        v.NotConfiguredHelp = details;
        // This text has arguments, so it can't be attached by key as Keyed does. It has to be
        // formatted here, and again whenever the language changes.
        panel.ShowNotConfiguredHelp();

        // Signed out.
        v.SignedOut = Widgets.Node(c, "SignedOut", new Vector2(0, 60));
        UILabel why = Keyed(v.SignedOut.Transform, "Message", "share_sign_in_text", 16, new Vector2(-Inner / 2, 23), Inner, 150, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);
        why.Overflow = LabelOverflow.ClampContent;
        v.SignInButton = SharePill(v.SignedOut.Transform, "SignIn", "[share_sign_in_button]", new Vector2(0, -90), new Vector2(300, 52), sprite: "button_accent");
        v.SignInButton.Clicked.Add(panel.SignIn);

        // Waiting for the browser.
        v.SigningIn = Widgets.Node(c, "SigningIn", new Vector2(0, 60));
        UILabel wait = Keyed(v.SigningIn.Transform, "Message", "share_waiting_text", 16, new Vector2(-Inner / 2, 40), Inner, 60,
            FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);
        wait.Overflow = LabelOverflow.ClampContent;
        ShellPanels.BuildSpinner(v.SigningIn.Transform, new Vector3(0, -20, 0), 36);
        v.CancelButton = SharePill(v.SigningIn.Transform, "Cancel", "[cancel]", new Vector2(0, -80), new Vector2(160, 44));
        v.CancelButton.Clicked.Add(panel.CancelSignIn);

        BuildAccount(panel, c, top);

        // Activated only now that everything is wired. The window is then hidden separately, so
        // the panel component stays active while the share window is closed.
        holder.SetActive(true);
        window.SetActive(false);
        panel.ShowState();
        return panel;
    }

    private static void BuildAccount(SharePanel panel, Transform c, float top)
    {
        View v = panel.ui;
        float left = -Inner / 2;
        GameObject account = Widgets.Node(c, "Account", Vector2.Zero);
        v.Account = account;
        Transform a = account.Transform;

        // Running height of the current row, lowered section by section: 174 for the name, 96 for
        // tracks, -84 for playlists, -146 for the upload. Changing one step moves everything below
        // it, and the last row already ends at -268 on a card that ends at -300.
        float y = top - 126;
        v.UserName = Text(a, "UserName", "", 20, new Vector2(left, y), Inner - 120, 28, FontLibrary.Bold, UITheme.Text, TextAlignment.Left);
        // Right edge lands on 206, the content edge. The name label ends at x 86 and this button
        // starts at 102, so a wider button needs a narrower name.
        v.SignOutButton = SharePill(a, "SignOut", "[sign_out]", new Vector2((Inner / 2) - 52, y - 8), new Vector2(104, 36));
        v.SignOutButton.Clicked.Add(panel.SignOut);
        v.Avatar = Text(a, "Avatar", "", 14, new Vector2(left, y - 24), Inner - 120, 20, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);
        v.Counts = Text(a, "Counts", "", 14, new Vector2(left, y - 44), Inner - 120, 20, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);

        y -= 78;
        Caption(a, "YOUR TRACKS", "share_your_tracks", y);
        // Rows are 36 high, so about four fit; longer lists scroll.
        const float rowsHeight = 150;
        (UIGrid grid, UIScrollView scroll) = Widgets.List(a, "Tracks", new Vector2(0, y - 14 - (rowsHeight / 2)), new Vector2(Inner, rowsHeight), 38, Depth + 1,
            wheelFactor: 120);
        v.TrackRows = grid.Transform;
        // Parented to the scroll view and not to the grid, because ShowAccount destroys every
        // child of the grid on each refresh.
        v.NoTracks = Keyed(scroll.Transform, "NoTracks", "share_no_tracks", 15, new Vector2(left + 12, 0), Inner - 24, 24, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);

        // Gap under the caption, the list itself and the gap before the next section: 180 in all.
        y -= 14 + rowsHeight + 16;
        Caption(a, "PLAYLISTS", "share_playlists", y);
        // Tall enough for two lines at this size, which is why ShowAccount lists at most two
        // playlists and counts the rest.
        v.Playlists = Text(a, "Playlists", "", 15, new Vector2(left, y - 32), Inner, 40, FontLibrary.Regular, UITheme.Text, TextAlignment.Left);
        v.Playlists.Overflow = LabelOverflow.ClampContent;

        y -= 62;
        Rule(a, y + 8);
        Caption(a, "UPLOAD A RECORDING", "share_upload_heading", y - 8);
        // Positioned by its centre, so half the width is added to line its left edge up with the
        // text at -206. It ends at x 94, leaving 12 before the upload button.
        UISprite box = Widgets.Sprite(a, "Recording", "button", new Vector2(left + 150, y - 42), new Vector2(300, 40), 4, sliced: true, collider: true);
        UIPopupList chooser = box.GameObject.AddComponent<UIPopupList>();
        chooser.Font = FontLibrary.Get(FontLibrary.Regular);
        chooser.FontSize = 16;
        // The box's lower edge is at y -208, only 92 above the bottom of the card, so the list
        // opens towards the free space above.
        chooser.OpenUpwards = true;
        chooser.ValueLabel = Text(box.Transform, "Value", "", 16, new Vector2(-138, 0), 244, 28, FontLibrary.Regular, UITheme.Text, TextAlignment.Left);
        // Text creates labels at depth 3, which would put this one behind the box sprite at depth
        // 4.
        chooser.ValueLabel.Depth = 5;
        Widgets.Sprite(box.Transform, "Arrow", "arrow_down", new Vector2(128, 0), new Vector2(22, 22), 6);
        v.Recording = chooser;
        v.UploadButton = SharePill(a, "Upload", "[upload]", new Vector2((Inner / 2) - 50, y - 42), new Vector2(100, 40), sprite: "button_accent");
        v.UploadButton.Clicked.Add(panel.Upload);

        UISprite track = Widgets.Sprite(a, "UploadProgress", "slider_track", new Vector2(0, y - 78), new Vector2(Inner, 12), 4, sliced: true);
        UISprite fill = Widgets.Sprite(track.Transform, "Foreground", "slider_fill", Vector2.Zero, new Vector2(Inner, 12), 5, sliced: true);
        v.Progress = track.GameObject.AddComponent<UIProgressBar>();
        v.Progress.Foreground = fill;
        v.Progress.Value = 0;
        v.UploadResult = Text(a, "UploadResult", "", 14, new Vector2(left, y - 104), Inner - 90, 36, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Left);
        v.UploadResult.Overflow = LabelOverflow.ClampContent;
        v.OpenTrackButton = SharePill(a, "OpenTrack", "[share_open]", new Vector2((Inner / 2) - 40, y - 104), new Vector2(80, 34));
        v.OpenTrackButton.Clicked.Add(panel.OpenUploadedTrack);
        // Hidden until ShowUploadResult finds an uploaded track's address to open.
        v.OpenTrackButton.GameObject.SetActive(false);
    }

    // ------------------------------------------------------------------ showing state

    private void SetShown(bool shown) => ui.Window?.SetActive(shown);

    /// <summary>
    /// Must run after each change of State. Loading reuses the waiting group and its spinner, but
    /// without the cancel button, which belongs to SigningIn alone.
    /// </summary>
    private void ShowState()
    {
        ui.NotConfigured?.SetActive(State == ShareState.NotConfigured);
        ui.SignedOut?.SetActive(State == ShareState.SignedOut);
        ui.SigningIn?.SetActive(State is ShareState.SigningIn or ShareState.Loading);
        ui.CancelButton?.GameObject.SetActive(State == ShareState.SigningIn);
        ui.Account?.SetActive(State == ShareState.SignedIn);
    }

    /// <summary>
    /// Fills the account group from the given user; null blanks the texts and leaves empty track
    /// and playlist lists, so it also serves to clear the previous account.
    /// </summary>
    private void ShowAccount(SoundCloudUser? me)
    {
        // BuildAccount assigns the account controls in one run, so these two checks stand in for
        // the ones dereferenced with ! below.
        if (ui.UserName is null || ui.TrackRows is null)
        {
            return;
        }

        ui.UserName.Text = me?.FullName ?? "";
        ui.Avatar!.Text = me is null ? "" : me.AvatarUrl.Length > 0 ? Localizator.Format("share_avatar", me.AvatarUrl) : Localizator.GetString("share_no_avatar");
        ui.Counts!.Text = me is null ? "" : Localizator.Format("share_counts", me.FollowersCount, me.FollowingsCount, me.Tracks.Length, me.Playlists.Length);

        // Loops over a copy, because destroying rows may change the child list being walked.
        foreach (Transform row in ui.TrackRows.ToArray())
        {
            GameObject.Destroy(row.GameObject);
        }

        ui.TrackButtons.Clear();
        SoundCloudTrack[] list = me?.Tracks ?? [];
        for (int i = 0; i < list.Length; i++)
        {
            ui.TrackButtons.Add(TrackRow(ui.TrackRows, i, list[i]));
        }

        // Rows are created at Vector2.Zero, so they would lie on top of each other without this.
        ui.TrackRows.GetComponent<UIGrid>()?.Reposition();
        ui.NoTracks!.GameObject.SetActive(list.Length == 0);

        SoundCloudPlaylist[] playlists = me?.Playlists ?? [];
        // With five playlists this gives two lines, and the text for the remaining 3 follows on
        // the second line. With one or two playlists nothing is appended.
        IEnumerable<string> lines = playlists.Take(2).Select(p => Localizator.Format("share_playlist_line", p.Title.Length > 0 ? p.Title : Localizator.GetString("share_untitled"), p.Length));
        string more = playlists.Length > 2 ? "  " + Localizator.Format("share_more_playlists", playlists.Length - 2) : "";
        ui.Playlists!.Text = playlists.Length == 0 ? Localizator.GetString("share_no_playlists") : string.Join("\n", lines) + more;
        ui.Playlists.Color = playlists.Length == 0 ? UITheme.TextMuted : UITheme.Text;
    }

    /// <summary>
    /// The click handler captures the index parameter, which is separate for each call. Capturing
    /// the caller's loop variable instead would make every row play with the loop's final value.
    /// </summary>
    private UIButton TrackRow(Transform rows, int index, SoundCloudTrack track)
    {
        UISprite row = Widgets.Sprite(rows, "Track " + index.ToString(CultureInfo.InvariantCulture), "list_cell", Vector2.Zero, new Vector2(Inner, 36), 2, sliced: true, collider: true);
        // The row's collider takes the pointer, so the row itself has to pass drags on to the
        // scroll view.
        row.GameObject.AddComponent<UIDragScrollView>();
        UIButton button = row.GameObject.AddComponent<UIButton>();
        button.HoverColor = new Color(1.15f, 1.15f, 1.2f, 1);
        button.Clicked.Add(() => Stream(index));
        Widgets.Sprite(row.Transform, "Play", "player_play@3x", new Vector2((-Inner / 2) + 22, 0), new Vector2(28, 28), 3);
        string name = track.Name.Length > 0 ? track.Name : Localizator.GetString("share_unreadable_track");
        Text(row.Transform, "Label", name, 16, new Vector2((-Inner / 2) + 44, 0), Inner - 160, 26, FontLibrary.Regular, UITheme.Text, TextAlignment.Left).Depth = 4;
        Text(row.Transform, "Genre", track.Genre, 14, new Vector2((Inner / 2) - 110, 0), 100, 22, FontLibrary.Regular, UITheme.TextMuted, TextAlignment.Right).Depth = 4;
        return button;
    }

    /// <summary>
    /// Refills the chooser from recordings and keeps the user's choice where that recording still
    /// exists. Safe to call for a new list as well as for a new language.
    /// </summary>
    private void ShowRecordings()
    {
        if (ui.Recording is not { } chooser)
        {
            return;
        }

        // The choice is kept by position, so it survives labels written again in another language.
        int was = Array.IndexOf(recordingLabels, chooser.Value);
        // Uses the old labels and old list, which match by position, so it must come before both
        // are replaced. It gives null when the chooser shows no known label, such as the message
        // for an empty list.
        ShareRecording? chosen = was >= 0 && was < shownRecordings.Length ? shownRecordings[was] : null;
        recordingLabels = [.. recordings.Select(Label)];
        shownRecordings = recordings;
        chooser.Clear();
        foreach (string label in recordingLabels)
        {
            chooser.AddItem(label);
        }

        // Matched by Number because the new list may be in another order: if the chosen recording
        // moves from position 2 to 0, label 0 is selected. If it is gone, the first label is used,
        // or a message when there are no recordings.
        int keep = chosen is null ? -1 : Array.FindIndex(recordings, r => r.Number == chosen.Number);
        chooser.Value = keep >= 0 ? recordingLabels[keep] : recordingLabels.FirstOrDefault() ?? Localizator.GetString("share_no_saved_recordings");
        // With no recordings the chooser holds only a message, so there is nothing to upload.
        ui.UploadButton!.IsEnabled = recordings.Length > 0;
    }

    /// <summary>
    /// Takes a function rather than a finished string and stores it, so the message can be produced
    /// again in another language. Null clears the text. The error flag isn't stored, so a repeated
    /// call must pass it again.
    /// </summary>
    private void ShowUploadResult(Func<string>? text, bool error = false)
    {
        uploadResultText = text;
        if (ui.UploadResult is not { } label)
        {
            return;
        }

        label.Text = text?.Invoke() ?? "";
        label.Color = error ? ErrorColor : UITheme.Accent;
        // Depends on uploadedUrl and not on the text, so that field must be set or emptied before
        // this method is called.
        ui.OpenTrackButton?.GameObject.SetActive(!error && uploadedUrl.Length > 0);
    }

    // ------------------------------------------------------------------ parts

    /// <summary>A label whose left edge (for left alignment) or right edge (right alignment) is at <paramref name="at"/>.</summary>
    private static UILabel Text(Transform parent, string name, string text, int size, Vector2 at, float width, float height, string font, Color color, TextAlignment align)
    {
        // The pivot makes the given point the edge the text aligns to: left aligned at x -206 with
        // width 412, the label spans -206 to 206. Other alignments centre it on the point.
        Vector2 pivot = new(align == TextAlignment.Right ? 1 : align == TextAlignment.Left ? 0 : 0.5f, 0.5f);
        // Localisation is off because these texts include user data such as names and track
        // titles; Keyed and Caption attach their key themselves.
        return Widgets.Label(parent, name, text, size, at, new Vector2(width, height), 3, font, color, align, pivot, localize: false);
    }

    /// <summary>A label showing the key's string from its first frame on, and again after a language switch.</summary>
    private static UILabel Keyed(Transform parent, string name, string key, int size, Vector2 at, float width, float height, string font, Color color, TextAlignment align)
    {
        UILabel l = Text(parent, name, "", size, at, width, height, font, color, align);
        LocalizeUIText.Attach(l, key);
        return l;
    }

    /// <summary>
    /// The name only labels the object. The visible text comes from the key, in upper case.
    /// </summary>
    private static void Caption(Transform parent, string name, string key, float y) =>
        LocalizeUIText.Attach(Text(parent, name, "", 14, new Vector2(-Inner / 2, y), Inner, 20, FontLibrary.SemiBold, UITheme.Accent, TextAlignment.Left), key, upper: true);

    private void ShowNotConfiguredHelp()
    {
        if (ui.NotConfiguredHelp is { } help)
        {
            // The file and variable names are passed as arguments, so they stay the same in every
            // translation.
            help.Text = Localizator.Format("share_not_configured_details", "StreamingAssets/" + SoundCloudSettings.FileName, "QUELMORA_SOUNDCLOUD_API_HOST", "QUELMORA_SOUNDCLOUD_CLIENT_ID");
        }
    }

    private static void Rule(Transform parent, float y) =>
        Widgets.Sprite(parent, "Rule", "white", new Vector2(0, y), new Vector2(Inner, 1), 2, color: UITheme.Border.WithAlpha(0.7f));

    /// <summary>The panel's pill buttons: a smaller caption on the short ones, and a fainter look while disabled.</summary>
    private static UIButton SharePill(Transform parent, string name, string text, Vector2 at, Vector2 size, string sprite = "button") =>
        Widgets.Pill(parent, name, text, at, size, sprite: sprite, textSize: size.Y >= 44 ? 18 : 16, disabledAlpha: 0.45f);

    private static UIButton IconButton(Transform parent, string name, string sprite, Vector2 at, float size)
    {
        UIButton b = Widgets.Button(parent, name, sprite, at, new Vector2(size, size), 3);
        b.HoverColor = new Color(1.2f, 1.2f, 1.2f, 1);
        return b;
    }
}
