using Quelmora.App.interstitials;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>
/// What a scene's camera draws: the layers under <see cref="view"/> (the UI root), except those named in
/// <see cref="keepDrawing"/>, which another camera would draw (the in-app windows above the screen). A far clip plane
/// at or before the near one draws nothing: the layers are culled, neither drawn nor touchable, while their
/// behaviours keep running, until the far plane moves out again. Main thread.
/// </summary>
public class ViewCamera : Behaviour
{
    public Transform? view;

    /// <summary>Names of the layers under <see cref="view"/> that this camera does not draw.</summary>
    public List<string> keepDrawing = [];

    public float nearClipPlane = 0.3f;

    private readonly List<UICulling> culled = [];
    private float farClip = 5;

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
        foreach (UICulling c in culled)
        {
            if (!c.IsDestroyed)
            {
                c.Enabled = false;
            }
        }

        culled.Clear();
        if (IsDrawing || view is null)
        {
            return;
        }

        // Layers added since the last hide (a popup, a toast) are culled too.
        foreach (Transform layer in view)
        {
            if (keepDrawing.Contains(layer.Name) || layer.GameObject.IsDestroyed)
            {
                continue;
            }

            UICulling c = layer.GameObject.GetComponent<UICulling>() ?? layer.GameObject.AddComponent<UICulling>();
            c.Enabled = true;
            culled.Add(c);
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
