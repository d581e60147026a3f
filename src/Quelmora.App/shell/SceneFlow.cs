using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>The build indexes of the app's scenes, which the scene flow and the back stack go by.</summary>
public static class SceneIndexes
{
    /// <summary>The bootstrap scene, which opens the instrument screen.</summary>
    public const int Start = 0;

    /// <summary>The instrument screen: the bottom of the back stack quits from here.</summary>
    public const int Instrument = 1;

    public const int Gallery = 2;
}

/// <summary>Loads the scene after the active one (by build index), on its first frame when <see cref="isOnStart"/>, or on request.</summary>
public class LoadNextScene : Behaviour
{
    public bool isOnStart = true;

    public override void Start()
    {
        if (isOnStart)
        {
            NextScene();
        }
    }

    public void NextScene() => Engine.Scenes.LoadScene(Engine.Scenes.ActiveScene.BuildIndex + 1);
}

/// <summary>A spinner: turns its object clockwise by <see cref="speed"/> degrees every displayed frame (frame-rate dependent).</summary>
public class Loading : Behaviour
{
    public float speed = 5;

    public override void Update()
    {
        Quaternion step = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -speed * MathF.PI / 180f);
        Transform.LocalRotation = Quaternion.Normalize(Transform.LocalRotation * step);
    }
}

/// <summary>Makes its rectangle square at creation: as wide as it is tall, centred on its anchors; the vertical placement stays.</summary>
public class LoaderResizer : Behaviour
{
    public override void Awake()
    {
        if (GetComponent<RectPlacement>() is not { } rect)
        {
            return;
        }

        bool stretchedVertically = rect.AnchorMin.Y != rect.AnchorMax.Y;
        float height = stretchedVertically ? rect.RectSize.Y : rect.SizeDelta.Y;

        // Left offset −height/2 and right offset +height/2 from the horizontal anchors.
        float left = -height / 2;
        float right = height / 2;
        rect.SizeDelta = new Vector2(right - left, rect.SizeDelta.Y);
        rect.AnchoredPosition = new Vector2(left + (rect.SizeDelta.X * rect.Pivot.X), rect.AnchoredPosition.Y);
    }
}

/// <summary>Keeps the app running in the background and stops the screen from dimming by itself, from its first frame.</summary>
public class DontGoToSleep : Behaviour
{
    public override void Start()
    {
        Engine.Application.RunInBackground = true;
        Engine.Application.SleepTimeout = SleepTimeout.NeverSleep;
    }
}
