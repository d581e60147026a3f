using Quelmora.App.localisation;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.Video;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>
/// The cross-promotion window: while open it plays the current banner's video and shows its texts; the download
/// button opens the banner's link. The banner's texts follow a language switch made while the window is open. Main thread.
/// </summary>
public sealed class CrossPromoWindow : Behaviour
{
    /// <summary>The banner the window showed last and the options it used (for the offer popup's button).</summary>
    public static BannerInfo? lastShownBanner;
    public static VideoOptions? lastVideoOptions;

    public CrossPromoVideoManager? crossPromoVideoManager;
    public VideoPlayer? videoPlayer;

    /// <summary>The labels for the banner's name and line (optional).</summary>
    public UILabel? titleLabel;
    public UILabel? descriptionLabel;

    private LanguageFollower? language;

    public override void OnEnable()
    {
        // The banner's texts are written again after a language switch.
        (language ??= new LanguageFollower(this, () => ShowTexts(crossPromoVideoManager?.CurrentBanner))).Enable();
        if (crossPromoVideoManager is not null)
        {
            crossPromoVideoManager.BannerChanged += ShowBanner;
        }

        ChangeBanner();
    }

    public override void OnDisable()
    {
        language?.Disable();
        if (crossPromoVideoManager is not null)
        {
            crossPromoVideoManager.BannerChanged -= ShowBanner;
        }

        videoPlayer?.Stop();
    }

    public void ChangeBanner() => crossPromoVideoManager?.ChangeBanner();

    /// <summary>Opens the promoted app: the banner's page for the standard link type, else its store address.</summary>
    public void DownloadApplication()
    {
        if (crossPromoVideoManager?.CurrentBanner is not { } banner)
        {
            return;
        }

        VideoOptions? options = crossPromoVideoManager.GetVideoOptions();
        string link = options is not null && options.uRLType == URLType.standard ? banner.url : banner.storeURL;
        PromoLinks.Open(Engine, link);
    }

    internal static void ResetForTests()
    {
        lastShownBanner = null;
        lastVideoOptions = null;
    }

    private void ShowBanner()
    {
        BannerInfo? banner = crossPromoVideoManager?.CurrentBanner;
        lastShownBanner = banner;
        lastVideoOptions = crossPromoVideoManager?.GetVideoOptions();
        if (videoPlayer is not null)
        {
            videoPlayer.clip = banner?.videoClip;
            videoPlayer.Play();
        }

        ShowTexts(banner);
    }

    private void ShowTexts(BannerInfo? banner)
    {
        if (titleLabel is not null && banner is { titleKey.Length: > 0 })
        {
            titleLabel.Text = Localizator.GetString(banner.titleKey);
        }

        if (descriptionLabel is not null && banner is { descriptionKey.Length: > 0 })
        {
            descriptionLabel.Text = Localizator.GetString(banner.descriptionKey);
        }
    }
}

/// <summary>The promoted-app button of the cross-promotion window.</summary>
public sealed class DownloadApplicationButton : Behaviour
{
    public CrossPromoWindow? crossPromoWindow;

    public void OnClick() => crossPromoWindow?.DownloadApplication();
}
