using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.recording;

/// <summary>
/// The player's stop button. The toolkit calls <see cref="OnPress"/> at the press and at the release;
/// the player's stop toggles on that pair, and the ad call goes out at the press only.
/// </summary>
public sealed class stopRec : Behaviour
{
    public GameObject? playerRec;

    public void OnPress()
    {
        if (playerRec?.GetComponent<AudioSource>()?.Clip is null || playerRec.GetComponent<PlayerRec>() is not { } player)
        {
            return;
        }

        player.stoprec();
        if (Prefs.GetInt(AudioListenerRecorder.ReccKey) == 0)
        {
            AppEvents.RaiseCallADS();
        }
    }
}
