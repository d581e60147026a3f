using System.Collections;
using Quelmora.Platform.Core;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>
/// The promoted apps of the cross-promotion window and which one is on: a new one is picked at random on every
/// <see cref="ChangeBanner"/>. The optional banner tick (<see cref="StartBannerTick"/>) changes it again whenever
/// <see cref="newBannerTimer"/> runs out. Main thread.
/// </summary>
public sealed class CrossPromoVideoManager : Behaviour
{
    public List<BannerInfo> bannersInfo = [];
    public VideoOptions? videoOptions;
    public TimerManager newBannerTimer = new();
    public int currentBanner;

    private Routine? tick;

    /// <summary>Raised after the banner changed (by the tick or a call).</summary>
    public event Action? BannerChanged;

    /// <summary>The banner on, or null when the index is past the list.</summary>
    public BannerInfo? CurrentBanner => currentBanner >= 0 && currentBanner < bannersInfo.Count ? bannersInfo[currentBanner] : null;

    public VideoOptions? GetVideoOptions() => videoOptions;

    public void ChangeBanner()
    {
        newBannerTimer.AddTime(videoOptions?.timerForNextVideo ?? new VideoOptions().timerForNextVideo);
        currentBanner = Engine.Random.Range(0, Math.Max(bannersInfo.Count, 1));
        BannerChanged?.Invoke();
    }

    public void StartBannerTick()
    {
        StopRoutine(tick);
        tick = StartRoutine(BannerTick());
    }

    public void StopBannerTick() => StopRoutine(tick);

    private IEnumerator BannerTick()
    {
        while (true)
        {
            yield return new WaitForSecondsRealtime(1f);
            if (newBannerTimer.TimeIsOver)
            {
                ChangeBanner();
            }
        }
    }
}
