using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>
/// Moves and resizes the instrument screen's parts for tablets (a device model containing "iPad") and for large screens
/// (wider than 2100 and taller than 1000 logical pixels, so a high-DPI framebuffer of an ordinary window is no large
/// screen); both adjustments apply when both hold, the large-screen one last. Positions are local with z = 0, sizes are
/// widget sizes in UI units, scales keep z = 1. A missing part is skipped.
/// </summary>
public class CorrectHelp : Behaviour
{
    public UIWidget? BackKeyboardPanel;
    public UIWidget? BackMainPanel;
    public Transform? MainPanelTransform;
    public Transform? KeyboardControls;
    public Transform? KeyboardScrollView;
    public Transform? PresetsPanel;
    public Transform? PlayerRecorderPanel;
    public Transform? VisualizerPanel;

    /// <summary>Run <see cref="Resize"/> on the first frame (the instrument screen's start).</summary>
    public bool resizeOnStart = true;

    /// <summary>
    /// Whether large screens get their own arrangement. Off for a layout whose UI root already scales the whole
    /// reference to the window: there a large screen shows the same layout larger, and the table would pull the parts
    /// of that layout over each other.
    /// </summary>
    public bool largeScreenTable = true;

    public override void Start()
    {
        if (resizeOnStart)
        {
            Resize();
        }
    }

    public void Resize()
    {
        if (Engine.Application.DeviceModel.Contains("iPad", StringComparison.Ordinal))
        {
            Place(MainPanelTransform, 0, 214);
            Place(KeyboardScrollView, 0, 120);
            Scale(KeyboardScrollView, 1, 1.2f);
            Place(KeyboardControls, -545, -205);
            Scale(KeyboardControls, 1, 1.3f);
            Size(BackKeyboardPanel, 1290, 540);
            Place(BackKeyboardPanel?.Transform, 0, -260);
            Size(BackMainPanel, 1300, 944);
        }

        if (largeScreenTable && Engine.Screen.LogicalWidth > 2100 && Engine.Screen.LogicalHeight > 1000)
        {
            Size(BackMainPanel, 1750, 750);
            Size(BackKeyboardPanel, 1600, 378);
            Place(BackKeyboardPanel?.Transform, 0, -205);
            Place(KeyboardControls, -553, -223);
            Scale(KeyboardControls, 1, 1.3f);
            Place(MainPanelTransform, 0, 180);
            Place(KeyboardScrollView, 0, 58);
            Scale(KeyboardScrollView, 1, 0.8f);
            Place(PresetsPanel, -570, -13);
            Place(PlayerRecorderPanel, 580, -5);
            Scale(VisualizerPanel, 1.25f, 1);
        }
    }

    private static void Place(Transform? t, float x, float y)
    {
        if (t is not null)
        {
            t.LocalPosition = new Vector3(x, y, 0);
        }
    }

    private static void Scale(Transform? t, float x, float y)
    {
        if (t is not null)
        {
            t.LocalScale = new Vector3(x, y, 1);
        }
    }

    private static void Size(UIWidget? w, float width, float height)
    {
        if (w is not null)
        {
            w.Size = new Vector2(width, height);
        }
    }
}
