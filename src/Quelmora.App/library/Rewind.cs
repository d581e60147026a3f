using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.library;

/// <summary>Connects the two seek buttons and the scrubber to the player; called at the press and at the release.</summary>
public sealed class Rewind : Behaviour
{
    public GameObject? RewU;
    public GameObject? RewD;
    public GameObject? Status;
    public GameObject? PlayerRec;

    public void OnPress()
    {
        if (PlayerRec?.GetComponent<AudioSource>()?.Clip is null || PlayerRec.GetComponent<PlayerRec>() is not { } player)
        {
            return;
        }

        if (ReferenceEquals(GameObject, RewU))
        {
            player.RewindUpWorke();
        }
        else if (ReferenceEquals(GameObject, RewD))
        {
            player.RewindDownWorke();
        }
        else if (ReferenceEquals(GameObject, Status))
        {
            player.LineTime();
        }
    }
}
