using System.Numerics;
using Quelmora.App.analytics;
using Quelmora.App.bridges.GDPRController;
using Quelmora.App.bridges.ZadNetworkReachability;
using Quelmora.App.instrument;
using Quelmora.App.localisation;
using Quelmora.App.recording;
using Quelmora.App.services;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using Color = Quelmora.Platform.UI.Color;

namespace Quelmora.App.bridges;

/// <summary>
/// Puts the native services and analytics where the user meets them on the instrument screen: the kept analytics
/// bridge (one per run), the no-internet toast, analytics senders on the preset list, the top-bar buttons, the synth
/// button and the record button, a screen sender on the UI root, the consent row (privacy policy, terms of use,
/// privacy settings) in the settings drop-down, the reachability check on the share button, and the consent window
/// at the first start. The parts come from the screen the other panels were built into; a part the screen does not
/// have is skipped. Main thread, while the scene builds, after the other panels exist.
/// </summary>
public static class ServicesOnScreen
{
    public const string AnalyticsBridgeName = "AnaliticsBridge";
    public const string NotificationName = "NoInternetNotification";
    public const string ConsentRowName = "ConsentRow";
    public const string ScreenAnalyticsName = "ScreenAnalytics";
    public const string SettingsPanelPath = "Settings/Edge/Panel";

    /// <summary>Word key that screen and button events carry: the screen the user is on.</summary>
    public const string ScreenKey = "screen";

    /// <summary>Word key of the preset event: the chosen cell's text.</summary>
    public const string PresetKey = "preset";

    public const string InstrumentScreen = "instrument";

    /// <summary>Height added at the bottom of the settings drop-down for the consent row.</summary>
    public const float ConsentRowHeight = 80;

    public static void Build(ScreenParts parts)
    {
        Transform uiRoot = parts.UiRoot;
        StartAnalyticsSession(uiRoot.Engine);
        BuildNoInternetToast(uiRoot);
        AddPresetSender(parts);
        AddButtonSenders(parts);
        AddScreenSenders(uiRoot);
        AddConsentRow(parts);
        parts.ShareButtonPlace?.GameObject.AddComponent<InternetCheckOnButtons>();
        uiRoot.GameObject.AddComponent<ConsentPrompt>();
    }

    /// <summary>The kept analytics bridge; a later scene load finds it and opens no second session.</summary>
    public static AnaliticsBridge StartAnalyticsSession(Engine engine)
    {
        if (engine.GetService<AnaliticsBridge>() is { IsDestroyed: false } live)
        {
            return live;
        }

        AnaliticsBridge bridge = new GameObject(AnalyticsBridgeName, engine).AddComponent<AnaliticsBridge>();
        engine.SetService(bridge);
        return bridge;
    }

    /// <summary>A toast under the top bar that shows itself on the no-internet notification.</summary>
    public static Notification BuildNoInternetToast(Transform uiRoot)
    {
        GameObject holder = Widgets.Panel(uiRoot, NotificationName, ShellPanels.PopupDepth + 20, active: false).GameObject;
        GameObject content = Widgets.Sprite(holder.Transform, "Toast", "popup_bg", new Vector2(0, 268), new Vector2(460, 72), 1, sliced: true).GameObject;
        Widgets.Sprite(content.Transform, "Mark", "circle", new Vector2(-196, 0), new Vector2(12, 12), 2, color: UITheme.Record);
        Caption(content.Transform, "Title", "no_internet", 18, FontLibrary.SemiBold, UITheme.Text, new Vector2(-176, 12));
        Caption(content.Transform, "Hint", "no_internet_hint", 15, FontLibrary.Regular, UITheme.TextMuted, new Vector2(-176, -14));

        Notification notification = holder.AddComponent<Notification>();
        notification.type = NotificationType.NoInternet;
        notification.content = content;
        holder.SetActive(true);
        return notification;
    }

    /// <summary>The preset list's cell template sends "preset_chosen" with the cell's text; its copies inherit the sender.</summary>
    private static void AddPresetSender(ScreenParts parts)
    {
        if (parts.PresetCell is not { } template || template.GetComponent<PrecetController>() is not { } cell)
        {
            return;
        }

        PrecetAnalyticsSender sender = template.AddComponent<PrecetAnalyticsSender>();
        sender.preset = cell;
        sender.eventName = "preset_chosen";
        sender.paramKeys = [PresetKey, ScreenKey];
    }

    /// <summary>A click sender on the first button in each top-bar place and on the synth button, and on the record button.</summary>
    private static void AddButtonSenders(ScreenParts parts)
    {
        (Transform? Place, string EventName)[] events =
        [
            (parts.LoopsButtonPlace, "loops_button_clicked"),
            (parts.RecordingsButtonPlace, "recordings_button_clicked"),
            (parts.ShareButtonPlace, "share_button_clicked"),
            (parts.SettingsButtonPlace, "settings_button_clicked"),
            (parts.SynthButton?.Transform, "synth_presets_clicked"),
        ];
        foreach ((Transform? place, string eventName) in events)
        {
            if (place?.GameObject.GetComponentInChildren<UIButton>(includeInactive: true) is { } button)
            {
                AddClickSender(button.GameObject, eventName);
            }
        }

        Transform uiRoot = parts.UiRoot;
        if (uiRoot.GameObject.GetComponentInChildren<RecButton>(includeInactive: true) is { } rec && rec.GetComponent<UIButton>() is not null)
        {
            AddClickSender(rec.GameObject, "record_button_clicked");
        }
    }

    private static void AddClickSender(GameObject target, string eventName)
    {
        if (target.GetComponent<ButtonCustomAnalyticsSender>() is not null)
        {
            return;
        }

        ButtonCustomAnalyticsSender sender = target.AddComponent<ButtonCustomAnalyticsSender>();
        sender.eventName = eventName;
        sender.paramKeys = [ScreenKey];
    }

    /// <summary>
    /// The screen's own words and its shown / hidden events, on a child of the UI root that is configured while
    /// inactive (the senders act when they are enabled).
    /// </summary>
    private static void AddScreenSenders(Transform uiRoot)
    {
        GameObject holder = Widgets.Node(uiRoot, ScreenAnalyticsName, active: false);
        var words = new Parameters { pairs = [new Pair { Key = ScreenKey, Value = InstrumentScreen }] };
        CustomEnableAnalyticsSender shown = holder.AddComponent<CustomEnableAnalyticsSender>();
        shown.eventName = "screen_shown";
        shown.paramKeys = [ScreenKey];
        shown.parameters = words;

        // Sent while the screen goes away, so at once: a delayed send on a disabled object would outlive it.
        CustomDisableAnalyticsSender hidden = holder.AddComponent<CustomDisableAnalyticsSender>();
        hidden.eventName = "screen_hidden";
        hidden.paramKeys = [ScreenKey];
        hidden.parameters = words;
        hidden.delay = 0;
        holder.SetActive(true);
    }

    /// <summary>
    /// Grows the settings drop-down (before it starts) by one row at its bottom and puts the consent links there:
    /// privacy policy and terms of use (<see cref="TermsButton"/>), and the privacy settings, which open the consent window.
    /// </summary>
    private static void AddConsentRow(ScreenParts parts)
    {
        if (parts.SettingsPanel is not { } panel || panel.GameObject.GetComponent<UIWidget>() is not { } background)
        {
            return;
        }

        Vector2 size = background.Size;
        background.Size = size + new Vector2(0, ConsentRowHeight);
        panel.LocalPosition += new Vector3(0, ConsentRowHeight / 2, 0);
        foreach (Transform child in panel)
        {
            child.LocalPosition += new Vector3(0, ConsentRowHeight / 2, 0);
        }

        float bottom = -(size.Y + ConsentRowHeight) / 2;
        GameObject row = Widgets.Node(panel, ConsentRowName, new Vector2(0, bottom + (ConsentRowHeight / 2)), active: false);
        Widgets.Sprite(row.Transform, "Rule", "white", new Vector2(0, (ConsentRowHeight / 2) - 4), new Vector2(size.X - 40, 1), 4, color: UITheme.Border);

        // The two documents side by side, the privacy settings under them: each link has room for its longest
        // translation on one line at full size.
        float half = (size.X - 40) / 2;
        const float upper = 12, lower = -14;
        LinkButton(row.Transform, "PrivacyPolicy", "link_privacy_policy", new Vector2(-half / 2, upper), half).AddComponent<TermsButton>().term = Terms.PrivacyPolicy;
        LinkButton(row.Transform, "TermsOfUse", "link_terms", new Vector2(half / 2, upper), half).AddComponent<TermsButton>().term = Terms.TermsOfUse;
        GameObject privacy = LinkButton(row.Transform, "PrivacySettings", "link_privacy_settings", new Vector2(0, lower), half);
        privacy.GetComponent<UIButton>()!.Clicked.Add(ConsentPrompt.OpenPrivacySettings);
        row.SetActive(true);
    }

    /// <summary>A centred one-line link caption in the shown language; a long translation takes a smaller size.</summary>
    private static GameObject LinkButton(Transform parent, string name, string key, Vector2 position, float width)
    {
        UILabel label = Widgets.Label(parent, name, "", 15, position, new Vector2(width - 8, 24), font: FontLibrary.SemiBold, color: UITheme.Accent, maxLines: 1, key: key);
        ConsentWindow.MakeLink(label);
        return label.GameObject;
    }

    /// <summary>A caption of the toast, its left edge at <paramref name="leftMiddle"/>, showing the string of <paramref name="key"/>.</summary>
    private static UILabel Caption(Transform parent, string name, string key, int size, string font, Color color, Vector2 leftMiddle) =>
        Widgets.Label(parent, name, "", size, leftMiddle, new Vector2(380, 24), font: font, color: color, align: TextAlignment.Left, pivot: new Vector2(0, 0.5f), key: key);
}

/// <summary>
/// Puts the reachability check on every button under its object: when it is added (the buttons built with the
/// screen) and again on its first frame (buttons that a panel makes when it starts, such as the share panel's).
/// </summary>
public sealed class InternetCheckOnButtons : Behaviour
{
    public override void Awake() => Attach();

    public override void Start() => Attach();

    public void Attach()
    {
        foreach (UIButton button in GameObject.GetComponentsInChildren<UIButton>(includeInactive: true))
        {
            if (button.GetComponent<ButtonInternetCheck>() is null)
            {
                button.GameObject.AddComponent<ButtonInternetCheck>();
            }
        }
    }
}

/// <summary>
/// Asks for consent once per run: when the services have started and the consent plugin is ready, it shows the base
/// policy if the plugin says it is required. The privacy settings button opens the policy window at any time.
/// </summary>
public sealed class ConsentPrompt : Behaviour
{
    private static bool asked;

    public override void Start() => OrvoResourcesManager.isInitPlugin(TryAsk);

    public override void OnDestroy() => Policy.Ready -= TryAsk;

    /// <summary>Opens the consent window (the plugin's policy content), or the no-internet notice without the service.</summary>
    public static void OpenPrivacySettings()
    {
        if (Policy.Instance is null || !Policy.IsPolicyReady())
        {
            Notification.ShowNotification(NotificationType.NoInternet);
            return;
        }

        Policy.ShowPolicyContent();
    }

    internal static void ResetState() => asked = false;

    private void TryAsk()
    {
        Policy.Ready -= TryAsk;
        if (asked || IsDestroyed || Policy.Instance is null)
        {
            return;
        }

        if (!Policy.IsPolicyReady())
        {
            Policy.Ready += TryAsk;
            return;
        }

        asked = true;
        if (Policy.IsBasePolicyRequired())
        {
            Policy.ShowPolicyContent();
        }
    }
}
