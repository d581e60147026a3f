using Quelmora.App.instrument;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// On desktops, lets the mouse wheel step the knob (ids 4, 5, 6) or slider (ids 7, 9, 10) on its object
/// by 0.1 per frame while the pointer hovers over it. Main thread.
/// </summary>
public sealed class ScrollManager : Behaviour
{
    public int id;
    public bool status;
    public bool volbool;

    public void OnHover(bool status1) => status = status1;

    public override void Update()
    {
        if (!status)
        {
            return;
        }

        float w = Input.GetAxis("Mouse ScrollWheel");
        if (w == 0)
        {
            return;
        }

        float step = w > 0 ? 0.1f : -0.1f;
        switch (id)
        {
            case 4 or 5 or 6 when GetComponent<Knob>() is { } knob:
                knob.value += step;
                break;
            case 7 or 9 or 10 when GetComponent<UISlider>() is { } slider:
                slider.Value += step;
                break;
        }
    }
}
