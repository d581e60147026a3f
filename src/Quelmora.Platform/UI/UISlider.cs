using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// A progress bar the user sets: pressing the bar jumps to the touched value, dragging follows the pointer;
/// dragging the thumb keeps the grab offset. The thumb gets a <see cref="UISliderThumb"/> that forwards its touches.
/// </summary>
public class UISlider : UIProgressBar
{
    private float grabOffset;

    public override void Start()
    {
        if (Thumb is not null && Thumb.GameObject.GetComponent<UISliderThumb>() is null)
            Thumb.GameObject.AddComponent<UISliderThumb>().Slider = this;
        base.Start();
    }

    public virtual void OnPress(bool isDown)
    {
        if (isDown && UIEventSystem.Get(Engine) is { } es)
        {
            grabOffset = 0;
            Value = ValueAt(es.CurrentPosition);
        }
    }

    public virtual void OnDrag(Vector2 delta)
    {
        Value = ValueAt(UIEventSystem.Get(Engine).CurrentPosition) + grabOffset;
    }

    internal void ThumbPress(bool isDown)
    {
        if (isDown)
            grabOffset = Value - ValueAt(UIEventSystem.Get(Engine).CurrentPosition);
    }

    internal void ThumbDrag() => Value = ValueAt(UIEventSystem.Get(Engine).CurrentPosition) + grabOffset;
}

/// <summary>Forwards a slider thumb's press and drag notifications to its slider.</summary>
public sealed class UISliderThumb : Behaviour
{
    public UISlider? Slider;

    public void OnPress(bool isDown) => Slider?.ThumbPress(isDown);

    public void OnDrag(Vector2 delta) => Slider?.ThumbDrag();
}
