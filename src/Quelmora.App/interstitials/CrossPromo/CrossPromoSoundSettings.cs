/*
 * Holds one sound flag, flipped by each click, and Apply pushes it to both the button's sprite and
 * the player, so the two cannot disagree after a switch.
 */
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.Video;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>The sound button of the cross-promotion video: shows the sound state and mutes the video's audio track.</summary>
public sealed class CrossPromoSoundSettings : Behaviour
{
    public VideoPlayer? videoPlayer;
    public string soundOn = "";
    public string soundOff = "";
    public UIImage? image;
    public bool sound = true;

    public override void Awake()
    {
        image ??= GetComponent<UIImage>();
        Apply();
    }

    public void SoundSwitch()
    {
        sound = !sound;
        Apply();
    }

    public void OnClick() => SoundSwitch();

    private void Apply()
    {
        if (image is not null)
        {
            image.SpriteName = sound ? soundOn : soundOff;
            image.SetNativeSize();
        }

        // Track 0 is muted by the inverse of the flag, and this happens even when there is no
        // image to update.
        videoPlayer?.SetDirectAudioMute(0, !sound);
    }
}
