using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;

namespace Quelmora.App.instrument;

#pragma warning disable CS8981 // the class keeps its lower-case name: scenes and other parts look it up by it

/// <summary>Sits on the keyboard object ("OctavePiano") or an ancestor: the mixer group every one-shot voice plays into.</summary>
public sealed class audiosave : Behaviour
{
    public AudioMixerGroup? mixerGr;
}
