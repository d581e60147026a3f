using Quelmora.Platform.Core;

namespace Quelmora.App.shell;

/// <summary>The screen shapes a layout variant is made for; the number is its stored value.</summary>
public enum Aspects
{
    PortraitIPhone = 0,
    PortraitIpad = 1,
    PortraitIphoneX = 2,
    LandscapeIPhone = 3,
    LandscapeIpad = 4,
    LandscapeIphoneX = 5,
    Custom = 6,
}

/// <summary>One layout variant: its panel and the aspect ratio (width / height) it is made for.</summary>
public sealed class AspectRatioConfig
{
    public GameObject? panel;
    public Aspects aspectEnum;
    public float aspectRatio;

    public AspectRatioConfig()
    {
    }

    public AspectRatioConfig(Aspects aspect, GameObject? panel = null, float customRatio = 0)
    {
        aspectEnum = aspect;
        this.panel = panel;
        aspectRatio = AspectRatioVariations.RatioOf(aspect, customRatio);
    }
}

/// <summary>
/// Shows the one layout variant whose aspect ratio is nearest to the screen's (the earlier one on a tie) and hides the
/// others, on its first frame. Desktop windows change shape, so <see cref="reapplyOnResize"/> (off by default) also
/// re-chooses whenever the window's size changes. Main thread.
/// </summary>
public class AspectRatioVariations : Behaviour
{
    public AspectRatioConfig[] Configs =
    [
        new(Aspects.PortraitIPhone),
        new(Aspects.PortraitIpad),
        new(Aspects.PortraitIphoneX),
    ];

    /// <summary>Whether the choice is also made while editing a scene (there is no scene editor in this app; kept with the scene data).</summary>
    public bool applyInEditMode;

    /// <summary>Re-choose when the window's size changes.</summary>
    public bool reapplyOnResize;

    private int appliedWidth;
    private int appliedHeight;

    /// <summary>The ratio belonging to an aspect; <paramref name="custom"/> for <see cref="Aspects.Custom"/>.</summary>
    public static float RatioOf(Aspects aspect, float custom = 0) => aspect switch
    {
        Aspects.PortraitIPhone => 0.562f,
        Aspects.PortraitIpad => 0.75f,
        Aspects.PortraitIphoneX => 0.462f,
        Aspects.LandscapeIPhone => 1.779f,
        Aspects.LandscapeIpad => 1.333f,
        Aspects.LandscapeIphoneX => 2.164f,
        _ => custom,
    };

    /// <summary>Landscape variants for the desktop window shapes 4:3, 16:10, 16:9 and 21:9, in that order.</summary>
    public static AspectRatioConfig[] DesktopConfigs(GameObject? fourThree, GameObject? sixteenTen, GameObject? sixteenNine, GameObject? twentyOneNine) =>
    [
        new(Aspects.LandscapeIpad, fourThree),
        new(Aspects.Custom, sixteenTen, 1.6f),
        new(Aspects.LandscapeIPhone, sixteenNine),
        new(Aspects.Custom, twentyOneNine, 21f / 9f),
    ];

    public override void Start() => Apply();

    public override void Update()
    {
        if (reapplyOnResize && (Engine.Screen.Width != appliedWidth || Engine.Screen.Height != appliedHeight))
        {
            Apply();
        }
    }

    /// <summary>The index of the config nearest to <paramref name="ratio"/>, or −1 without configs.</summary>
    public int NearestIndex(float ratio)
    {
        int best = -1;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < Configs.Length; i++)
        {
            float d = MathF.Abs(Configs[i].aspectRatio - ratio);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best;
    }

    /// <summary>Shows the variant nearest to the screen's shape and hides the others.</summary>
    public void Apply()
    {
        appliedWidth = Engine.Screen.Width;
        appliedHeight = Engine.Screen.Height;
        float r = appliedWidth / (float)appliedHeight;
        int chosen = NearestIndex(r);
        if (chosen < 0)
        {
            return;
        }

        GameObject? chosenPanel = Configs[chosen].panel;
        foreach (AspectRatioConfig config in Configs)
        {
            if (config.panel is { } p && !ReferenceEquals(p, chosenPanel) && p.ActiveSelf)
            {
                p.SetActive(false);
            }
        }

        if (chosenPanel is { ActiveSelf: false })
        {
            chosenPanel.SetActive(true);
        }
    }

    /// <summary>Checks the configs as a scene editor would: each ratio follows its aspect (Custom keeps its own); a config without a panel is logged.</summary>
    public void OnValidate()
    {
        for (int i = 0; i < Configs.Length; i++)
        {
            AspectRatioConfig c = Configs[i];
            c.aspectRatio = RatioOf(c.aspectEnum, c.aspectRatio);
            if (c.panel is null)
            {
                Log.Error(string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}  index {1} empty panel", c.aspectEnum, i));
            }
        }
    }
}
