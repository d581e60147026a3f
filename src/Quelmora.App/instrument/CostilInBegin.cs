using System.Collections;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// Nudges a slider at start-up (to 1, then to <see cref="value_start"/> 0.1 s later), so that its value-change
/// notification fires even when the stored value already equals the start value and the keys take it up.
/// </summary>
public sealed class CostilInBegin : Behaviour
{
    public float value_start;

    public override void Start()
    {
        if (GetComponent<UISlider>() is not { } slider)
            return;
        slider.Value = 1f;
        StartRoutine(SetLater(slider));
    }

    private IEnumerator SetLater(UISlider slider)
    {
        yield return new WaitForSeconds(0.1f);
        slider.Value = value_start;
    }
}
