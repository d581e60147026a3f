/*
 * Activates the assigned object once at start, then enables whichever of the two renderer kinds it
 * carries; with no object assigned it does nothing.
 */
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>Switches the waveform on when its scene starts.</summary>
public sealed class StartWave : Behaviour
{
    /// <summary>The waveform's object.</summary>
    public GameObject? Wave_1;

    public override void Start()
    {
        if (Wave_1 is null)
        {
            return;
        }

        Wave_1.SetActive(true);
        // The two lookups are independent, so an object with both components gets both enabled.
        if (Wave_1.GetComponent<WaveRenderer>() is { } wave)
        {
            wave.Enabled = true;
        }

        if (Wave_1.GetComponent<UILineRenderer>() is { } line)
        {
            line.Enabled = true;
        }
    }
}
