using Quelmora.App.interstitials;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>
/// What a scene's camera draws: the widget tree under <see cref="view"/>. A far clip plane at or before the near one
/// draws nothing: the view is faded out (its behaviours keep running, and its UI root keeps its place in the drawing
/// order) until the far plane moves out again. Main thread.
/// </summary>
public class ViewCamera : Behaviour
{
    public UIWidget? view;
    public float nearClipPlane = 0.3f;

    private float farClip = 5;
    private float shownAlpha = 1;
    private bool hidden;

    public float farClipPlane
    {
        get => farClip;
        set
        {
            farClip = value;
            Refresh();
        }
    }

    /// <summary>Whether the camera draws anything.</summary>
    public bool IsDrawing => farClip > nearClipPlane;

    private void Refresh()
    {
        if (view is null)
        {
            return;
        }

        if (!IsDrawing && !hidden)
        {
            hidden = true;
            shownAlpha = view.Alpha;
            view.Alpha = 0;
        }
        else if (IsDrawing && hidden)
        {
            hidden = false;
            view.Alpha = shownAlpha;
        }
    }
}

/// <summary>Stops its camera from drawing while an interstitial window is shown, and lets it draw again when the window hides.</summary>
public class HideCamera : Behaviour
{
    public ViewCamera? cam;
    public float hideCamFar = -1;
    public float showCamFar = 5;

    public override void OnEnable() => InterstitialEventManager.onActivateInterstitialWindow += OnWindow;

    public override void OnDisable() => InterstitialEventManager.onActivateInterstitialWindow -= OnWindow;

    private void OnWindow(InterstitialWindow window, bool shown)
    {
        _ = window;
        if (cam is not null)
        {
            cam.farClipPlane = shown ? hideCamFar : showCamFar;
        }
    }
}
