using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.shell;

/// <summary>
/// The sheet of the computer-keyboard layout and the shortcuts. The top bar's "?" button and F1 open and close it;
/// while it is shown it keeps an entry on the back-action stack, so back (Escape) closes it, and a tap on its backdrop
/// or its close button does too. It takes no keys away from the keyboard, so the layout can be tried while it is open.
/// Main thread.
/// </summary>
public sealed class HelpSheet : Behaviour
{
    public const KeyCode ToggleKey = KeyCode.F1;

    /// <summary>The sheet's layer (backdrop and card); shown while the sheet is open.</summary>
    public GameObject? sheet;

    public UIButton? openButton;
    public UIButton? closeButton;
    public UIButton? backdrop;

    private BackEntry? back;

    public bool IsOpen => sheet is { ActiveSelf: true };

    public override void Start()
    {
        openButton?.Clicked.Add(Toggle);
        closeButton?.Clicked.Add(Close);
        backdrop?.Clicked.Add(Close);
        sheet?.SetActive(false);
    }

    public override void Update()
    {
        if (Input.GetKeyDown(ToggleKey) && !ModalKeyboard.IsTaken(Engine))
        {
            Toggle();
        }
    }

    public void Toggle()
    {
        if (IsOpen)
        {
            Close();
        }
        else
        {
            Open();
        }
    }

    public void Open()
    {
        if (sheet is null || IsOpen)
        {
            return;
        }

        sheet.SetActive(true);
        back ??= new BackEntry(Close);
        back.Push();
    }

    public void Close()
    {
        back?.Pop();
        sheet?.SetActive(false);
    }

    public override void OnDestroy() => back?.Pop();
}
