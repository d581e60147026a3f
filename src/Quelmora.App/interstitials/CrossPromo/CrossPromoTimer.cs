using System.Collections;
using System.Globalization;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>
/// The count-down of the cross-promotion window: on enable it runs <see cref="TimerOptions.crossTime"/> seconds from
/// now and ticks <see cref="Timer"/> at once and then every real second while enabled. Main thread.
/// </summary>
public abstract class CrossPromoTimer : Behaviour
{
    public const float TickSeconds = 1f;

    public TimerOptions? timerOptions;
    public TimerManager crossTimer = new();

    private Routine? tick;

    protected int CrossTime => timerOptions?.crossTime ?? new TimerOptions().crossTime;

    public override void OnEnable()
    {
        crossTimer.AddTime(CrossTime);
        StopRoutine(tick);
        tick = StartRoutine(Tick());
    }

    public override void OnDisable()
    {
        StopRoutine(tick);
        tick = null;
    }

    public abstract void Timer();

    private IEnumerator Tick()
    {
        while (true)
        {
            Timer();
            yield return new WaitForSecondsRealtime(TickSeconds);
        }
    }
}

/// <summary>
/// The close cross: hidden and untouchable while the count-down runs, then shown. What a press does is
/// <see cref="CrossOptions.crossAction"/>: close the window, close it and open the offer popup, or open the promoted
/// app first and close on the next press.
/// </summary>
public sealed class CrossPromoCrossManager : CrossPromoTimer
{
    public const string NoOfferPopup = "Нет окна для оффера попапа";

    public int currentClickCount;
    public CrossOptions? crossOptions;
    public InterstitialWindow? offerPopupWindow;
    public CrossPromoWindow? crossPromoWindow;
    public UIButton? button;
    public UIGroup? group;

    public override void Awake()
    {
        button ??= GetComponent<UIButton>();
        group ??= GetComponent<UIGroup>();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        currentClickCount = 0;
    }

    public override void Timer()
    {
        bool shown = crossTimer.TimeIsOver;
        if (group is not null)
        {
            group.Alpha = shown ? 1f : 0f;
            group.Interactable = shown;
        }

        if (button is not null)
        {
            button.IsEnabled = shown;
        }
    }

    /// <summary>The cross's click (the event system sends it to the object).</summary>
    public void OnClick()
    {
        if (crossTimer.TimeIsOver)
        {
            CrossButtonAction();
        }
    }

    public void CrossButtonAction()
    {
        switch (crossOptions?.crossAction ?? CrossAction.close)
        {
            case CrossAction.market:
                if (currentClickCount == 0)
                {
                    currentClickCount++;
                    crossPromoWindow?.DownloadApplication();
                }
                else
                {
                    CrossPromoManager.HideInterstitial();
                }

                break;
            case CrossAction.offer:
                CrossPromoManager.HideInterstitial();
                if (offerPopupWindow is not null)
                {
                    InterstitialEventManager.ActivateInterstitialWindow(offerPopupWindow, true);
                }
                else
                {
                    Log.Error(NoOfferPopup);
                }

                break;
            default:
                CrossPromoManager.HideInterstitial();
                break;
        }
    }
}

/// <summary>The count-down display: the seconds left, rounded, and a fill from 1 to 0; hidden once over.</summary>
public sealed class CrossPromoTimerManager : CrossPromoTimer
{
    public UILabel? timerText;
    public UISprite? timerFillerText;
    public UIGroup? group;

    public override void Awake() => group ??= GetComponent<UIGroup>();

    public override void Timer()
    {
        bool running = !crossTimer.TimeIsOver;
        if (group is not null)
        {
            group.Alpha = running ? 1f : 0f;
        }

        if (!running)
        {
            return;
        }

        float rest = crossTimer.RestOfTime;
        if (timerText is not null)
        {
            timerText.Text = Math.Round(rest, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture);
        }

        if (timerFillerText is not null)
        {
            timerFillerText.FillAmount = CrossTime > 0 ? Math.Clamp(rest / CrossTime, 0f, 1f) : 0f;
        }
    }
}
