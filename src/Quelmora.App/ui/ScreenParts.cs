using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.ui;

/// <summary>
/// The parts of a screen that its panels are built into and hand each other, kept on the screen's UI root: the
/// scene builds the screen's own places (top bar places, cards, keyboard) and fills them in, then each panel builder
/// receives the parts, uses the places it needs and adds what it made for the panels built after it. A place a screen
/// does not have stays null and the panel makes do (a panel of its own, no button). Main thread.
/// </summary>
public sealed class ScreenParts : Behaviour
{
    /// <summary>The main camera object: the audio listener, the rack, the output tap, the recorder and writer.</summary>
    public GameObject? Camera;

    // The instrument screen's own places.
    public Transform? TopBar;
    public Transform? LoopsButtonPlace;
    public Transform? RecordingsButtonPlace;
    public Transform? ShareButtonPlace;
    public Transform? SettingsButtonPlace;
    public Transform? HelpButtonPlace;
    public UIButton? SynthButton;
    public Transform? PresetsPanel;
    public GameObject? PresetCell;
    public Transform? MainPanel;
    public Transform? VisualizerPanel;
    public Transform? PlayerRecorderPanel;
    public UIWidget? BackKeyboardPanel;
    public Transform? KeyboardControls;
    public Transform? KeyboardScrollView;
    public GameObject? Keyboard;

    // What panels add for the panels after them.
    public GameObject? LoopsPanel;

    /// <summary>The settings drop-down's panel, which the service rows extend.</summary>
    public Transform? SettingsPanel;

    /// <summary>The UI root the parts belong to.</summary>
    public Transform UiRoot => Transform;

    /// <summary>The parts kept on <paramref name="uiRoot"/>, made empty there on first use.</summary>
    public static ScreenParts Of(Transform uiRoot) => uiRoot.GameObject.GetComponent<ScreenParts>() ?? uiRoot.GameObject.AddComponent<ScreenParts>();
}
