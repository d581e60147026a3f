using Quelmora.App.library;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.recording;

/// <summary>The player's play/pause button; called at the press and at the release.</summary>
public sealed class playRec : Behaviour
{
    public GameObject? playerRec;

    public void OnPress()
    {
        if (playerRec?.GetComponent<AudioSource>()?.Clip is not null && playerRec.GetComponent<PlayerRec>() is { } player)
        {
            player.playrec();
        }
    }
}
