namespace Quelmora.Platform.UI;

/// <summary>The palette: one dark theme, one accent for "active", recording red for recording only.</summary>
public static class UITheme
{
    public static readonly Color Background = Color.FromHex(0x0F1115);
    public static readonly Color Panel = Color.FromHex(0x171A21);
    public static readonly Color Surface = Color.FromHex(0x1F232C);
    public static readonly Color Raised = Color.FromHex(0x2A2F3A);
    public static readonly Color RaisedHigh = Color.FromHex(0x363C4A);
    public static readonly Color Border = Color.FromHex(0x3B4252);
    public static readonly Color Text = Color.FromHex(0xE6E9EF);
    public static readonly Color TextMuted = Color.FromHex(0x8B93A5);
    public static readonly Color Disabled = Color.FromHex(0x4A5060);
    public static readonly Color Accent = Color.FromHex(0x2FC6E8);
    public static readonly Color AccentDeep = Color.FromHex(0x168FB3);
    public static readonly Color Record = Color.FromHex(0xF04452);

    /// <summary>Corner radius shared by every panel and control, in UI units.</summary>
    public const float Radius = 10f;

    /// <summary>Smallest text size the app uses, in UI units.</summary>
    public const float MinTextSize = 14f;
}
