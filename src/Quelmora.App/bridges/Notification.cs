using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.bridges;

public enum NotificationType
{
    NoInternet = 0,
    Load = 1,
}

/// <summary>
/// A toast of one type: <see cref="ShowNotification"/> makes every notification of that type show its
/// <see cref="content"/> (or, without one, its own widget) for <see cref="duration"/> seconds of real time. Main thread.
/// </summary>
public sealed class Notification : Behaviour
{
    public NotificationType type;

    /// <summary>What is shown; kept hidden in between.</summary>
    public GameObject? content;

    public float duration = 2.5f;

    private Routine? hiding;

    /// <summary>Raised by every request, with its type.</summary>
    public static event Action<NotificationType>? Requested;

    public bool IsShowing { get; private set; }

    public static void ShowNotification(NotificationType type) => Requested?.Invoke(type);

    public override void Awake()
    {
        Requested += OnRequested;
        SetVisible(false);
    }

    public override void OnDestroy() => Requested -= OnRequested;

    internal static void ResetState() => Requested = null;

    private void OnRequested(NotificationType requested)
    {
        if (requested != type || IsDestroyed)
        {
            return;
        }

        SetVisible(true);
        if (hiding is not null)
        {
            StopRoutine(hiding);
        }

        if (GameObject.ActiveInHierarchy)
        {
            hiding = StartRoutine(HideLater());
        }
    }

    private System.Collections.IEnumerator HideLater()
    {
        yield return new WaitForSecondsRealtime(duration);
        hiding = null;
        SetVisible(false);
    }

    private void SetVisible(bool visible)
    {
        IsShowing = visible;
        if (content is not null)
        {
            content.SetActive(visible);
        }
        else if (GetComponent<UIWidget>() is { } widget)
        {
            widget.Alpha = visible ? 1f : 0f;
        }
    }
}
