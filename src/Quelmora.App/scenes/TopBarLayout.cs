using System.Numerics;

namespace Quelmora.App.scenes;

/// <summary>One part of the top bar: its centre's x in root units and its width.</summary>
public readonly record struct TopBarSlot(float X, float Width)
{
    public float Left => X - (Width / 2);

    public float Right => X + (Width / 2);

    /// <summary>The slot's centre in root units.</summary>
    public Vector2 Centre => new(X, TopBarLayout.Y);
}

/// <summary>
/// Where the parts of the instrument screen's top bar sit, on its centre line. The text buttons are as wide as the
/// longest of their translations needs at full size, the same in every language, so picking a language never shrinks
/// a caption or moves a button. The right-hand group is laid out from the bar's right end: Settings apart, Share and
/// Takes side by side, the add-loop button and help; the hints fill what is left up to MIX.
/// </summary>
public static class TopBarLayout
{
    /// <summary>The bar's centre line in root units.</summary>
    public const float Y = 347;

    /// <summary>The space kept free at the bar's right end.</summary>
    public const float EndMargin = 10;

    public static readonly TopBarSlot Settings;
    public static readonly TopBarSlot Share;
    public static readonly TopBarSlot Takes;
    public static readonly TopBarSlot Loops;
    public static readonly TopBarSlot Help;
    public static readonly TopBarSlot Hints;
    public static readonly TopBarSlot Mix = new(-142, 96);
    public static readonly TopBarSlot PresetScreen = new(-350, 292);

    static TopBarLayout()
    {
        float right = (Quelmora.Platform.UI.UIRoot.ReferenceWidth / 2) - EndMargin;
        Settings = Next(ref right, 136, 16);
        Share = Next(ref right, 128, 10);
        Takes = Next(ref right, 88, 12);
        Loops = Next(ref right, 48, 10);
        Help = Next(ref right, 44, 6);
        Hints = new TopBarSlot((Mix.Right + 6 + right) / 2, right - Mix.Right - 6);
    }

    /// <summary>A slot of <paramref name="width"/> ending at <paramref name="right"/>; moves it to the next one's right edge.</summary>
    private static TopBarSlot Next(ref float right, float width, float gapBefore)
    {
        var slot = new TopBarSlot(right - (width / 2), width);
        right -= width + gapBefore;
        return slot;
    }
}
