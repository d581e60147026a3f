using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// Makes a slider (a pitch wheel) spring back to <see cref="defaultValue"/> when let go: every frame in which
/// neither the slider's body nor its thumb is pressed, the value moves 1 − <see cref="smooth"/> of the way home.
/// Each step is a value change that reaches the keys. Main thread.
/// </summary>
public sealed class SmoothReturnValue : Behaviour
{
    public float defaultValue;
    public float smooth = 0.9f;
    public bool isPressed;

    /// <summary>Set while a hardware wheel (MIDI pitch bend) holds the slider away from its rest.</summary>
    public bool heldByController;

    private UISlider? slider;
    private SmoothReturnValueHelper? helper;

    public override void Start()
    {
        slider = GetComponent<UISlider>();
        if (slider?.Thumb is { } thumb)
            helper = thumb.GameObject.GetComponent<SmoothReturnValueHelper>() ?? thumb.GameObject.AddComponent<SmoothReturnValueHelper>();
    }

    public void OnPress(bool isDown) => isPressed = isDown;

    public override void Update()
    {
        if (slider is null || isPressed || heldByController || helper is { isPressed: true })
            return;
        slider.Value = (smooth * slider.Value) + ((1f - smooth) * defaultValue);
    }
}

/// <summary>On a spring-back slider's thumb: whether the thumb is pressed.</summary>
public sealed class SmoothReturnValueHelper : Behaviour
{
    public bool isPressed;

    public void OnPress(bool isDown) => isPressed = isDown;
}
