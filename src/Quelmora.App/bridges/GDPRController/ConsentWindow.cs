using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.App.shell;
using Quelmora.App.ui;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;
using Color = Quelmora.Platform.UI.Color;

namespace Quelmora.App.bridges.GDPRController;

/// <summary>Which consent form a window shows.</summary>
public enum ConsentForm
{
    /// <summary>For every user: usage statistics.</summary>
    Base,

    /// <summary>Before signing in to a service.</summary>
    Register,
}

/// <summary>
/// The desktop consent plugin's policy window, drawn on the UI toolkit over a dimmed screen: the form's title and
/// text, links to the privacy policy, the terms of use and the licence agreement (opened in the browser, http and
/// https only), and the answer buttons. Not accepted: "Not now" and "Accept"; accepted: "Withdraw consent" and "Close".
/// Escape closes it like "Not now" while it is the top back action. The window keeps no consent state: every answer
/// goes to its <see cref="DesktopConsentPlugin"/>. Its texts are in the shown language and follow a language switch
/// made while it is open (the link row is laid out again for the new captions). Main thread.
/// </summary>
public sealed class ConsentWindow : Behaviour
{
    public const string ObjectName = "ConsentWindow";

    /// <summary>Panel depth: above the app's popups.</summary>
    public const int Depth = ShellPanels.PopupDepth + 10;

    public static readonly Vector2 BoxSize = new(660, 460);

    private static readonly Vector2 PillSize = new(230, 54);

    public ConsentForm form;

    public UILabel? title;

    public UILabel? body;

    public UILabel? status;

    /// <summary>"Accept", or "Withdraw consent" once the form is accepted.</summary>
    public UIButton? primary;

    /// <summary>"Not now", or "Close" once the form is accepted.</summary>
    public UIButton? secondary;

    /// <summary>The link buttons by address kind ("privacy", "terms", "eula"); a kind without an address has none.</summary>
    public Dictionary<string, UIButton> links = [];

    /// <summary>Each link label's underline, sized to its caption.</summary>
    private readonly Dictionary<UILabel, UISprite> underlines = [];

    private DesktopConsentPlugin? plugin;
    private BackButton.Action? backAction;
    private LanguageFollower? language;
    private float linksLeft;

    public bool IsClosed { get; private set; }

    /// <summary>The open window, if any.</summary>
    public static ConsentWindow? Current { get; private set; }

    /// <summary>
    /// Opens the window for <paramref name="form"/> on the first UI root (a root of its own when the scene has none),
    /// or refreshes the one already open.
    /// </summary>
    public static ConsentWindow Open(DesktopConsentPlugin plugin, ConsentForm form)
    {
        if (Current is { IsDestroyed: false, IsClosed: false } open)
        {
            open.form = form;
            open.Refresh();
            return open;
        }

        Transform parent = (UIRoot.First ?? UIRoot.Create("ConsentRoot")).Transform;
        GameObject go = Widgets.Panel(parent, ObjectName, Depth, active: false).GameObject;
        ConsentWindow window = go.AddComponent<ConsentWindow>();
        window.plugin = plugin;
        window.form = form;
        window.Build();
        go.AddComponent<ModalWindow>();
        go.SetActive(true);
        Current = window;
        return window;
    }

    public override void OnEnable()
    {
        if (backAction is null && BackButton.onBackPressed is not null)
        {
            backAction = Dismiss;
            BackButton.AddAction(backAction);
        }

        // The texts are set again after a language switch.
        (language ??= new LanguageFollower(this, Refresh)).Enable();
    }

    public override void OnDisable() => language?.Disable();

    public override void OnDestroy()
    {
        ReleaseBack();
        if (ReferenceEquals(Current, this))
        {
            Current = null;
        }
    }

    /// <summary>Accepts the form (or withdraws an accepted one) and closes the window.</summary>
    public void OnPrimary()
    {
        if (plugin is null)
        {
            return;
        }

        if (plugin.IsAccepted(form))
        {
            plugin.Revoke(form);
        }
        else if (form == ConsentForm.Register)
        {
            plugin.acceptRegisterPolicy();
        }
        else
        {
            plugin.acceptBasePolicy();
        }

        Close();
    }

    /// <summary>Closes without an answer: nothing is recorded.</summary>
    public void Dismiss() => Close();

    public void Close()
    {
        if (IsClosed)
        {
            return;
        }

        IsClosed = true;
        ReleaseBack();
        GameObject.Destroy(GameObject);
    }

    /// <summary>Opens an address in the browser; the platform refuses anything but http and https.</summary>
    public void OpenLink(string address) => Engine.Application.OpenUrl(address);

    /// <summary>Sets the texts and button captions for the form and its current answer.</summary>
    public void Refresh()
    {
        if (plugin is null)
        {
            return;
        }

        bool accepted = plugin.IsAccepted(form);
        if (title is not null)
        {
            title.Text = Localizator.GetString(form == ConsentForm.Register ? "consent_title_register" : "consent_title_base");
        }

        if (body is not null)
        {
            body.Text = plugin.TextOf(form);
        }

        if (status is not null)
        {
            status.Text = Localizator.GetString((form, accepted) switch
            {
                (ConsentForm.Base, true) => "consent_base_accepted",
                (ConsentForm.Base, false) => "consent_base_open",
                (_, true) => "consent_register_accepted",
                _ => "consent_register_open",
            });
        }

        SetCaption(primary, Localizator.GetString(accepted ? "consent_withdraw" : "accept"));
        SetCaption(secondary, Localizator.GetString(accepted ? "close" : "not_now"));
        LayoutLinks();
    }

    /// <summary>
    /// The link captions in the shown language, each link as wide as its caption, left to right; when the row would
    /// be wider than the box (long captions in some languages) all of them take a smaller size together.
    /// </summary>
    private void LayoutLinks()
    {
        var shown = new List<(UILabel Label, string Caption)>();
        foreach ((string kind, string key, _) in LinkTargets())
        {
            if (links.TryGetValue(kind, out UIButton? link) && link.GetComponent<UILabel>() is { } label)
            {
                shown.Add((label, Localizator.GetString(key)));
            }
        }

        UIFont font = FontLibrary.Get(FontLibrary.SemiBold);
        float gaps = LinkGap * Math.Max(0, shown.Count - 1);
        float natural = shown.Sum(l => CaptionWidth(font, l.Caption, LinkFontSize));
        int size = natural + gaps <= LinksWidth ? LinkFontSize : (int)MathF.Floor(LinkFontSize * (LinksWidth - gaps) / natural);
        float x = linksLeft;
        foreach ((UILabel label, string caption) in shown)
        {
            float width = CaptionWidth(font, caption, size);
            label.Text = caption;
            label.FontSize = size;
            label.Size = new Vector2(width, 28);
            label.Transform.LocalPosition = new Vector3(x, label.Transform.LocalPosition.Y, 0);
            if (underlines.TryGetValue(label, out UISprite? underline))
            {
                underline.Size = new Vector2(width, 1);
                underline.Transform.LocalPosition = new Vector3(width / 2, -2 - (size * 0.65f), 0);
            }

            x += width + LinkGap;
        }
    }

    private static float CaptionWidth(UIFont font, string caption, int size) => MathF.Ceiling(TextLayout.Measure(font, caption, size, float.MaxValue).Width) + 4;

    private static void SetCaption(UIButton? button, string text)
    {
        if (button?.GetComponentInChildren<UILabel>(includeInactive: true) is { } label)
        {
            label.Text = text;
        }
    }

    private void ReleaseBack()
    {
        if (backAction is null)
        {
            return;
        }

        if (BackButton.onBackPressed is { Count: > 0 } stack && stack[^1] == backAction)
        {
            BackButton.RemoveLastAction();
        }
        else
        {
            BackButton.onBackPressed?.Remove(backAction);
        }

        backAction = null;
    }

    private void Build()
    {
        Transform t = GameObject.Transform;
        Widgets.Backdrop(t, "Background", new Color(0, 0, 0, 0.65f)).SetAnchor(t.Parent);
        Widgets.Sprite(t, "Shadow", "shadow", new Vector2(0, -6), BoxSize + new Vector2(48, 48), 1, sliced: true);
        Transform b = Widgets.Sprite(t, "Box", "popup_bg", size: BoxSize, depth: 2, sliced: true, collider: true).Transform;

        float left = (-BoxSize.X / 2) + 40;
        float inner = BoxSize.X - 80;
        title = Text(b, "Title", "", 26, new Vector2(left, 186), new Vector2(inner, 40), FontLibrary.Bold, UITheme.Text);
        Widgets.Sprite(b, "Rule", "white", new Vector2(0, 158), new Vector2(inner, 1), 3, color: UITheme.Border);

        body = Text(b, "Body", "", 17, new Vector2(left, 60), new Vector2(inner, 170), FontLibrary.Regular, UITheme.Text);

        linksLeft = left;
        foreach ((string kind, _, string address) in LinkTargets())
        {
            if (string.IsNullOrWhiteSpace(address))
            {
                continue;
            }

            UIButton link = Link(b, kind, new Vector2(left, -54), out UILabel label, out UISprite underline);
            underlines[label] = underline;
            link.Clicked.Add(() => OpenLink(address));
            links[kind] = link;
        }

        status = Text(b, "Status", "", 15, new Vector2(left, -100), new Vector2(inner, 24), FontLibrary.Regular, UITheme.TextMuted);

        secondary = Widgets.Pill(b, "Secondary", "", new Vector2(-130, -170), PillSize);
        secondary.Clicked.Add(Dismiss);
        primary = Widgets.Pill(b, "Primary", "", new Vector2(130, -170), PillSize, sprite: "button_accent");
        primary.Clicked.Add(OnPrimary);
        Refresh();
    }

    private IEnumerable<(string Kind, string CaptionKey, string Address)> LinkTargets()
    {
        yield return ("privacy", "link_privacy_policy", plugin?.getPrivacyUrl() ?? "");
        yield return ("terms", "link_terms", plugin?.getTosUrl() ?? "");
        yield return ("eula", "link_eula", plugin?.getEulaUrl() ?? "");
    }

    internal const int LinkFontSize = 17;
    private const float LinkGap = 28;
    private static readonly float LinksWidth = BoxSize.X - 80;

    /// <summary>A link label with its underline; <see cref="LayoutLinks"/> gives it its caption, width and place.</summary>
    private static UIButton Link(Transform parent, string name, Vector2 leftMiddle, out UILabel label, out UISprite underline)
    {
        label = Text(parent, "Link_" + name, "", LinkFontSize, leftMiddle, new Vector2(1, 28), FontLibrary.SemiBold, UITheme.Accent, depth: 4, maxLines: 1);
        underline = Widgets.Sprite(label.Transform, "Underline", "white", size: new Vector2(1, 1), depth: 4, color: UITheme.Accent.WithAlpha(0.7f));
        return MakeLink(label);
    }

    /// <summary>Makes an accent label clickable, in the look of a text link (hover lighter, pressed deeper).</summary>
    internal static UIButton MakeLink(UILabel label)
    {
        label.GameObject.AddComponent<UIBoxCollider>().FollowWidget = true;
        UIButton button = label.GameObject.AddComponent<UIButton>();
        button.SetColors(UITheme.Accent, new Color(0.55f, 0.88f, 1f, 1f), UITheme.AccentDeep, UITheme.Disabled);
        return button;
    }

    /// <summary>A left-aligned label whose left edge sits at <paramref name="leftMiddle"/>.</summary>
    private static UILabel Text(Transform parent, string name, string text, int size, Vector2 leftMiddle, Vector2 box, string font, Color color, int depth = 3,
        int? maxLines = null) =>
        Widgets.Label(parent, name, text, size, leftMiddle, box, depth, font, color, TextAlignment.Left, new Vector2(0, 0.5f), maxLines);
}
