using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Tweens;

namespace Quelmora.App.shell;

/// <summary>
/// A popup that blocks back while it is shown: on its first frame it stretches its background over the first UI root
/// and pushes a back action that does nothing; closing pops that action and plays the scale animation backwards, after
/// which the popup's object is destroyed. A popup closes once; further close requests are ignored so that it never
/// pops an action that is not its own. Main thread.
/// </summary>
public abstract class BlockingPopup : Behaviour
{
    private bool closing;
    private bool pushed;

    /// <summary>True once a close has begun.</summary>
    public bool IsClosing => closing;

    /// <summary>The opening and closing animation; the popup's own when not set.</summary>
    public TweenScale? scaleTween;

    /// <summary>The action that swallows back while the popup is shown.</summary>
    public static void Nothing()
    {
    }

    protected TweenScale? ScaleTween => scaleTween ??= GetComponent<TweenScale>();

    /// <summary>While shown, the popup takes the keyboard: no notes or shortcuts run behind it.</summary>
    public override void OnEnable() => ModalKeyboard.Take(Engine, this);

    public override void OnDisable() => ModalKeyboard.Release(Engine, this);

    public override void Start()
    {
        if (Background is { } background && UIRoot.First is { } root)
        {
            background.SetAnchor(root.Transform);
        }

        pushed = PushBlock();
        AfterStart();
    }

    /// <summary>The full-screen widget anchored to the UI root at start.</summary>
    protected abstract UIWidget? Background { get; }

    protected virtual void AfterStart()
    {
    }

    /// <summary>Pushes the blocking action; false when it could not.</summary>
    protected virtual bool PushBlock()
    {
        bool had = BackButton.onBackPressed is not null;
        BackButton.AddAction(Nothing);
        return had;
    }

    protected virtual void PopBlock() => BackButton.RemoveLastAction();

    /// <summary>Callbacks to run, in order, when the closing animation ends, before the object is destroyed.</summary>
    protected virtual void AddCloseCallbacks(TweenScale tween)
    {
    }

    /// <summary>Starts the closing animation (backwards) on a tween whose finish list is already set.</summary>
    protected virtual void PlayClosing(TweenScale tween) => tween.PlayReverse();

    protected void BeginClose()
    {
        if (closing)
        {
            return;
        }

        closing = true;
        TweenScale? tween = ScaleTween;
        if (tween is not null)
        {
            AddCloseCallbacks(tween);
            tween.AddOnFinished(DestroySelf);
        }

        if (pushed)
        {
            PopBlock();
        }

        if (tween is not null)
        {
            PlayClosing(tween);
        }
        else
        {
            DestroySelf();
        }
    }

    private void DestroySelf()
    {
        if (!GameObject.IsDestroyed)
        {
            GameObject.Destroy(GameObject);
        }
    }
}

/// <summary>The exit confirmation. What its buttons do is set by whoever builds it; <see cref="Close"/> and <see cref="OnCancel"/> both close it.</summary>
public class UIExitPopup : BlockingPopup
{
    public UIButton? mYes;
    public UIButton? mNo;
    public UIButton? mBackgroud;

    protected override UIWidget? Background => mBackgroud?.TargetWidget;

    public void Close() => BeginClose();

    public void OnCancel() => BeginClose();
}

/// <summary>
/// A spinner over a dimmed screen while something takes time. <see cref="onShow"/> runs when the opening animation
/// ends; on close the finish list runs <see cref="onShow"/> again, then <see cref="onCancel"/>, then the object goes.
/// </summary>
public class UILoadingProgress : BlockingPopup
{
    public TweenRotation? progress;
    public UIButton? mBackgroud;
    public UICallbackList onShow = new();
    public UICallbackList onCancel = new();

    protected override UIWidget? Background => mBackgroud?.TargetWidget;

    protected override void AfterStart() => ScaleTween?.AddOnFinished(RunOnShow);

    protected override void AddCloseCallbacks(TweenScale tween) => tween.AddOnFinished(RunOnCancel);

    public void Close() => BeginClose();

    public void OnCancel() => BeginClose();

    private void RunOnShow() => onShow.Execute(Log);

    private void RunOnCancel() => onCancel.Execute(Log);
}

/// <summary>
/// A progress box with a message over a dimmed screen. The box is centred and <see cref="koef"/> of the background's
/// width wide (0.65 when <see cref="koef"/> is below 0.1).
/// </summary>
public class UIUpdatePopup : BlockingPopup
{
    private const string StackWarning = "KIV TEMPLATE WARNING: Check back button object. Exception has occurred when trying to access it";

    public UILabel? mMessage;
    public TweenRotation? progress;
    public UIWidget? mFade;
    public GameObject? progressBar;
    public UIWidget? back;
    public float koef;

    protected override UIWidget? Background => mFade;

    protected override bool PushBlock()
    {
        if (BackButton.onBackPressed is null)
        {
            Log.Warning(StackWarning);
            return false;
        }

        BackButton.AddAction(Nothing);
        return true;
    }

    protected override void PopBlock()
    {
        if (BackButton.onBackPressed is null)
        {
            Log.Warning(StackWarning);
            return;
        }

        BackButton.RemoveLastAction();
    }

    protected override void AfterStart()
    {
        Log.Info(koef.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (koef < 0.1f)
        {
            koef = 0.65f;
        }

        if (back is not null && mFade is not null)
        {
            float edge = (1 - koef) / 2;
            back.LeftAnchor = new AnchorEdge(mFade.Transform, edge, 0);
            back.RightAnchor = new AnchorEdge(mFade.Transform, 1 - edge, 0);
            float fadeWidth = mFade.LeftAnchor.IsSet && UIRoot.First is { } root ? root.Width : mFade.Width;
            Log.Info(((int)(koef * fadeWidth)).ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    protected override void PlayClosing(TweenScale tween)
    {
        tween.StartInReverse();
        tween.PlayReverse();
    }

    public void SetMessage(string text)
    {
        if (mMessage is not null)
        {
            mMessage.Text = text;
        }
    }

    /// <summary>Sets the spinner's speed in turns per second.</summary>
    public void SetProgressSpinTime(float time)
    {
        if (progress is not null && time > 0)
        {
            progress.Duration = 1 / time;
        }
    }

    public void HideBar() => progressBar?.SetActive(false);

    /// <summary>Shows the closing message without the bar, then closes 1.2 s later.</summary>
    public void Close(string endMsg)
    {
        SetMessage(endMsg);
        HideBar();
        Invoke(nameof(OnCancel), 1.2f);
    }

    public void OnCancel() => BeginClose();
}
