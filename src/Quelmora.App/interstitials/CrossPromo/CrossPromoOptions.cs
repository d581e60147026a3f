using Quelmora.Platform.Video;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>A corner of the screen; configuration values are the member names.</summary>
public enum ObjectPosition
{
    top_left = 0,
    top_right = 1,
    bottom_left = 2,
    bottom_right = 3,
    random = 4,
}

/// <summary>What the cross-promotion window's close cross does.</summary>
public enum CrossAction
{
    close = 0,
    offer = 1,
    market = 2,
}

/// <summary>Which of a banner's links the promoted-app button opens.</summary>
public enum URLType
{
    standard = 0,
    special = 1,
}

/// <summary>What a screen wants of the ad service's bottom banner while it is shown.</summary>
public enum BottomBannerOnOpen
{
    Show = 0,
    Hide = 1,
}

/// <summary>One promoted app: its video, its page and its store address, and the texts shown with it.</summary>
public sealed class BannerInfo
{
    /// <summary>Matches the banner to its links in the configuration ("CrossPromoSettings" → "apps").</summary>
    public string id = "";
    private Lazy<VideoClip?> video = new((VideoClip?)null);

    /// <summary>The video; one given by <see cref="RenderVideoWith"/> is made when first asked for (or by <see cref="PrepareVideo"/>).</summary>
    public VideoClip? videoClip
    {
        get => video.Value;
        set => video = new(value);
    }

    public string url = "";
    public string storeURL = "";

    /// <summary>Localisation keys of the app's name and line.</summary>
    public string titleKey = "";
    public string descriptionKey = "";

    /// <summary>Gives the video as a rendering, made once, the first time the video is asked for.</summary>
    public void RenderVideoWith(Func<VideoClip> render) => video = new(render, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>Makes the video now if it is still to be rendered (on a worker, so that the screen need not wait for it later).</summary>
    public void PrepareVideo() => _ = video.Value;
}

public sealed class VideoOptions
{
    public int timerForNextVideo = 60;
    public URLType uRLType = URLType.standard;
}

public sealed class TimerOptions
{
    public ObjectPosition timerPosition;
    public int crossTime = 15;
}

public sealed class CrossOptions
{
    public ObjectPosition crossPosition;
    public CrossAction crossAction;
}

public sealed class PositionOptions
{
    public ObjectPosition objectPosition;
}
