/*
 * Builds and runs a pop-up column of link buttons. Start makes the backdrop, the container, the
 * links and the tweens in that order, because the later steps use the objects the earlier ones
 * leave in the fields. After that, clicks only go through Toggle, Open, Close and OpenLink. They
 * share the showing flag and switch the backdrop's collider, three tweens and one back-button
 * entry together.
 */
using System.Numerics;
using Quelmora.App.art;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.App.shell;

/// <summary>Whether a list opens above (Top) or below (Bottom) its button.</summary>
public enum ListSide
{
    Top = 0,
    Bottom = 1,
}

/// <summary>
/// The follow-us button: on its first frame it builds a column of square link buttons beside itself over a full-screen
/// backdrop. The button toggles the list, the backdrop and back close it, a link closes it and then opens its address in
/// the system browser (only http and https addresses are opened). Main thread.
/// </summary>
public class UIFollowUs : Behaviour
{
    public const string AtlasPath = "FollowUs/FollowUs";
    public const float AnimationSeconds = 0.3f;

    /// <summary>The maker's web site, then its Facebook, Twitter, SoundCloud, YouTube and Instagram pages.</summary>
    public static readonly string[] DefaultUrls =
    [
        "https://quelmora.app/",
        "https://www.facebook.com/quelmora.app",
        "https://twitter.com/quelmora_app",
        "https://soundcloud.com/quelmora",
        "https://www.youtube.com/@quelmora",
        "https://www.instagram.com/quelmora.app",
    ];

    /// <summary>
    /// Read while Start builds the list, as are the width and the sprite names, so later changes
    /// don't move or redraw a built list.
    /// </summary>
    public ListSide popupSide = ListSide.Top;
    /// <summary>
    /// Share of the button's width, centred on it: 0.5 puts the edges at 0.25 and 0.75 of the
    /// button.
    /// </summary>
    public float popupWidth = 1;
    /// <summary>
    /// Flips when an animation starts, not when it ends, so a click halfway through turns the
    /// movement around.
    /// </summary>
    public bool showing;
    public UIButton? btnShowList;
    public MyButton? fade;
    public UIWidget? container;
    public UIButton[] btns = [];
    /// <summary>
    /// A copy per instance, so editing one button's addresses leaves the shared defaults alone.
    /// </summary>
    public string[] urls = [.. DefaultUrls];
    /// <summary>
    /// Paired with urls by index. A link past the end of this array gets a null sprite name and an
    /// object called "link" and its index.
    /// </summary>
    public string[] sprites = ["logo-cyrcle", "ql-fb", "ql-twitter", "ql-soundcloud", "ql-youtube", "ql-instagram"];
    public TweenAlpha? ta;
    public TweenScale? ts;
    public TweenAlpha? ta2;

    private UIBoxCollider? fadeCollider;
    private BackEntry? back;

    public override void Start()
    {
        btnShowList = GetComponent<UIButton>();
        UIWidget? visual = btnShowList?.TargetWidget ?? GetComponent<UIWidget>();
        if (visual is not null)
        {
            // Between the backdrop at 20 and the links at 23, so the button stays above the
            // backdrop.
            visual.Depth = 22;
        }

        // The first source that yields an atlas wins; the built-in atlas is the last resort.
        UIAtlas atlas = Resources.TryLoad<UIAtlas>(AtlasPath) ?? UIAtlasLibrary.Get(AtlasPath) ?? AppAtlases.FollowUs;
        BuildBackdrop(atlas);
        BuildContainer(visual);
        BuildLinks(atlas);
        BuildAnimations();

        btnShowList?.Clicked.Add(Toggle);
        fade!.onClick.Add(Close);
    }

    public void Toggle()
    {
        if (showing)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (showing)
        {
            return;
        }

        // The collider is on only while the list is open; left on, the transparent backdrop would
        // go on catching clicks across the screen.
        SetFadeCollider(true);
        showing = true;
        ta?.PlayForward();
        ts?.PlayForward();
        ta2?.PlayForward();
        // One entry is made on the first opening and reused; Close pops what this pushes.
        back ??= new BackEntry(Close);
        back.Push();
    }

    public void Close()
    {
        if (!showing)
        {
            return;
        }

        SetFadeCollider(false);
        showing = false;
        ta?.PlayReverse();
        ts?.PlayReverse();
        ta2?.PlayReverse();
        back?.Pop();
    }

    /// <summary>Closes the list, then opens link <paramref name="index"/> in the browser.</summary>
    public void OpenLink(int index)
    {
        Close();
        // As unsigned, a negative index becomes huge (-1 is 4294967295), so one comparison rejects
        // both ends. The list has already closed by then.
        if ((uint)index < (uint)urls.Length)
        {
            Engine.Application.OpenUrl(urls[index]);
        }
    }

    private void BuildBackdrop(UIAtlas atlas)
    {
        var go = new GameObject("fade", Engine);
        go.Transform.SetParent(Transform);
        fade = go.AddComponent<MyButton>();
        UISprite sprite = go.AddComponent<UISprite>();
        sprite.Atlas = atlas;
        sprite.SpriteName = "fade";
        sprite.Type = SpriteType.Sliced;
        sprite.Depth = 20;
        if (UIRoot.First is { } root)
        {
            sprite.SetAnchor(root.Transform);
        }

        sprite.Alpha = 0;
        fadeCollider = go.AddComponent<UIBoxCollider>();
        fadeCollider.FollowWidget = true;
        fadeCollider.Enabled = false;
    }

    private void BuildContainer(UIWidget? visual)
    {
        var go = new GameObject("container", Engine);
        go.Transform.SetParent(Transform);
        container = go.AddComponent<UIWidget>();
        // Width over height: the container is five times as tall as wide, so a 100 wide one is 500
        // tall and a fifth of its height makes a square.
        container.AspectRatio = 0.2f;
        container.KeepAspectRatio = AspectMode.BasedOnWidth;
        if (visual is not null)
        {
            Transform target = visual.Transform;
            container.LeftAnchor = new AnchorEdge(target, (1 - popupWidth) / 2, 0);
            container.RightAnchor = new AnchorEdge(target, (1 + popupWidth) / 2, 0);
            if (popupSide == ListSide.Bottom)
            {
                // The pivot lies on the edge that touches the button, here the top, so the scale
                // tween unfolds the list away from the button.
                container.Pivot = new Vector2(0.5f, 1);
                container.TopAnchor = new AnchorEdge(target, 0, 0);
            }
            else
            {
                container.Pivot = new Vector2(0.5f, 0);
                container.BottomAnchor = new AnchorEdge(target, 1, 0);
            }

            container.Width = visual.Width * popupWidth;
        }

        go.Transform.LocalScale = new Vector3(0, 0, 1);
        container.Alpha = 0;
    }

    private void BuildLinks(UIAtlas atlas)
    {
        btns = new UIButton[urls.Length];
        for (int i = 0; i < urls.Length; i++)
        {
            var go = new GameObject(i < sprites.Length ? sprites[i] : "link " + i, Engine);
            go.Transform.SetParent(container!.Transform);
            UISprite sprite = go.AddComponent<UISprite>();
            sprite.Atlas = atlas;
            sprite.SpriteName = i < sprites.Length ? sprites[i] : null;
            sprite.Depth = 23;
            // The last of six links lies next to the button and the first farthest away. Opening
            // upwards, link 5 spans 0 to 0.2 and link 0 spans 1 to 1.2, just beyond the container;
            // downwards, they span 0.8 to 1 and -0.2 to 0. The 5 and the 1 fit six links, so
            // change them with the number of addresses.
            float low = popupSide == ListSide.Bottom ? (i - 1) * 0.2f : (5 - i) * 0.2f;
            sprite.LeftAnchor = new AnchorEdge(container.Transform, 0, 0);
            sprite.RightAnchor = new AnchorEdge(container.Transform, 1, 0);
            sprite.BottomAnchor = new AnchorEdge(container.Transform, low, 0);
            sprite.TopAnchor = new AnchorEdge(container.Transform, low + 0.2f, 0);
            go.AddComponent<UIBoxCollider>().FollowWidget = true;
            UIButton button = go.AddComponent<UIButton>();
            Tools.ResetColorParametrs(button);
            button.NormalSprite = sprite.SpriteName;
            // The lambda needs its own copy: the loop variable is shared, so every button would
            // otherwise pass its final value, urls.Length, which OpenLink turns away.
            int index = i;
            button.Clicked.Add(() => OpenLink(index));
            btns[i] = button;
        }
    }

    private void BuildAnimations()
    {
        ta = container!.GameObject.AddComponent<TweenAlpha>();
        ta.From = 0;
        ta.To = 1;
        ts = container.GameObject.AddComponent<TweenScale>();
        ts.From = new Vector3(0, 0, 1);
        ts.To = Vector3.One;
        ts.Ease = TweenEase.EaseInOut;
        ta2 = fade!.GameObject.AddComponent<TweenAlpha>();
        ta2.From = 0;
        ta2.To = 1;
        foreach (UITweener t in new UITweener[] { ta, ts, ta2 })
        {
            // A tween samples its start as soon as it is added; put the list back at its start, closed and clear.
            t.Duration = AnimationSeconds;
            t.Sample(0, false);
            t.Enabled = false;
        }
    }

    private void SetFadeCollider(bool on)
    {
        // Null until Start has built the backdrop.
        if (fadeCollider is not null)
        {
            fadeCollider.Enabled = on;
        }
    }
}
