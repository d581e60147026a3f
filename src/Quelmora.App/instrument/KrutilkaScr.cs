using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// A rotary dial with its own range, turned by dragging in any direction: rightward and upward movement both
/// raise the value (with the defaults 1000 pixels of combined movement cover the range; a tenth as fast with
/// Shift held). The mouse wheel turns it by 2 % of the range a notch. The drag ends when no touch and no mouse
/// button is down. <see cref="ValueChanged"/> reports every change. Main thread.
/// </summary>
public sealed class KrutilkaScr : Behaviour
{
    public float Value;
    public float V_min_value;
    public float V_max_value = 1f;

    /// <summary>Degrees of rotation at the range's minimum and maximum.</summary>
    public float V_min_angle = 90f;
    public float V_max_angle = -90f;

    /// <summary>Degrees added to every rotation.</summary>
    public float V_dop_angle;

    public float V_chuvstvitelnost = 0.1f;

    public GameObject? Obj_rot;
    public bool isPressed;

    /// <summary>Pointer position (pixels, y up) at the last step of the drag.</summary>
    public float V_x;
    public float V_y;

    /// <summary>Raised with the new value after every change (set, drag, wheel).</summary>
    public event Action<float>? ValueChanged;

    public override void Awake() => Turn();

    /// <summary>Sets the value without clamping and turns the dial.</summary>
    public void SetValue(float NewValue)
    {
        bool changed = NewValue != Value;
        Value = NewValue;
        Turn();
        if (changed)
            ValueChanged?.Invoke(Value);
    }

    /// <summary>The mouse wheel over the dial: 2 % of the range a notch (the axis moves 0.1 a notch).</summary>
    public void OnScroll(float delta)
    {
        float step = delta * 10f * Knob.WheelStep * Knob.Fine(Input) * (V_max_value - V_min_value);
        SetValue(Math.Clamp(Value + step, Math.Min(V_min_value, V_max_value), Math.Max(V_min_value, V_max_value)));
    }

    public void OnPress(bool isDown)
    {
        if (!isDown)
            return;
        isPressed = true;
        (V_x, V_y) = Pointer();
    }

    public override void Update()
    {
        if (!isPressed)
            return;
        if (Input.TouchCount > 0 || Input.GetMouseButton(0))
        {
            (float x, float y) = Pointer();
            float next = Value + (V_chuvstvitelnost * Knob.Fine(Input) * ((x - V_x) + (y - V_y)) * (V_max_value - V_min_value) / 100f);
            V_x = x;
            V_y = y;
            SetValue(Math.Clamp(next, Math.Min(V_min_value, V_max_value), Math.Max(V_min_value, V_max_value)));
        }
        else
        {
            isPressed = false;
        }
    }

    /// <summary>The dial's rotation in degrees for its current value.</summary>
    public float Rotation =>
        V_dop_angle + V_min_angle + ((V_max_angle - V_min_angle) * (Value - V_min_value) / (V_max_value - V_min_value));

    private void Turn()
    {
        if (Obj_rot is not null)
            Obj_rot.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, Rotation * MathF.PI / 180f);
    }

    /// <summary>The first touch, else the mouse, in window pixels with y up.</summary>
    private (float X, float Y) Pointer()
    {
        Vector2 p = Input.TouchCount > 0 ? Input.GetTouch(0).Position : Input.MousePosition;
        return (p.X, Engine.Screen.Height - p.Y);
    }
}
