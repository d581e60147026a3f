using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>On a scroll bar: the left and right arrow keys move it by half its range (the bar clamps to 0..1).</summary>
public sealed class Control : Behaviour
{
    private UIScrollBar? bar;

    public override void Start() => bar = GetComponent<UIScrollBar>();

    public override void Update()
    {
        if (bar is null || Quelmora.App.shell.ModalKeyboard.IsTaken(Engine))
            return;
        if (Input.GetKeyDown(KeyCode.LeftArrow))
            bar.Value -= 0.5f;
        if (Input.GetKeyDown(KeyCode.RightArrow))
            bar.Value += 0.5f;
    }
}
