using System.Numerics;
using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.Input;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// A rotary knob: vertical drags turn it (200 pixels cover the range, a tenth as fast with Shift held), a
/// double-click resets it, the mouse wheel turns it by 2 % a notch while hovered. Releasing it writes its value to
/// what its parent object's name selects in <see cref="ControlTable"/>; turning it by drag leaves the mixer alone
/// until the release. The value is derived from the angle: (angle − min_angle) / (max_angle − min_angle). Main thread.
/// </summary>
public sealed class Knob : Behaviour
{
    public Transform? foreground;

    /// <summary>The mixer of this group receives the knob's parameters.</summary>
    public AudioMixerGroup? am;

    public float min_angle = -135f;
    public float max_angle = 135f;

    /// <summary>Value change per pixel of vertical drag.</summary>
    public float drag_amount = 0.005f;

    public float default_value;

    public UICallbackList OnValueChange = new();

    /// <summary>True while the pointer hovers over the knob.</summary>
    public bool status;

    /// <summary>1 to 6 switch the mouse wheel on for this knob.</summary>
    public int id;

    /// <summary>Value change per notch of the mouse wheel.</summary>
    public const float WheelStep = 0.02f;

    /// <summary>Drags and wheel turn this much slower while Shift is held.</summary>
    public const float FineFactor = 0.1f;

    private float currentAngle;

    /// <summary>Degrees; setting it turns <see cref="foreground"/> by the difference.</summary>
    public float angle
    {
        get => currentAngle;
        set
        {
            float old = currentAngle;
            currentAngle = value;
            if (foreground is not null)
            {
                // The drawing sits at angle 0; rising angles turn clockwise on screen (negative about z, y up).
                var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, (old - value) * MathF.PI / 180f);
                foreground.LocalRotation = Quaternion.Normalize(turn * foreground.LocalRotation);
            }
        }
    }

    /// <summary>0..1; setting it clamps, turns the knob and runs <see cref="OnValueChange"/>.</summary>
    public float value
    {
        get => (angle - min_angle) / (max_angle - min_angle);
        set
        {
            angle = min_angle + (Math.Clamp(value, 0f, 1f) * (max_angle - min_angle));
            Notify();
        }
    }

    public override void Start() => value = default_value;

    public void Notify()
    {
        if (OnValueChange.Count > 0)
            OnValueChange.Execute(Log);
    }

    public void OnDrag(Vector2 delta) => value += delta.Y * drag_amount * Fine(Input);

    /// <summary>The factor Shift puts on a turn: <see cref="FineFactor"/> while held, else 1.</summary>
    internal static float Fine(InputState input) =>
        input.GetKey(KeyCode.LeftShift) || input.GetKey(KeyCode.RightShift) ? FineFactor : 1f;

    public void OnPress(bool isDown)
    {
        if (!isDown)
            ApplyToMixer();
    }

    public void OnDoubleClick()
    {
        value = default_value;
        ApplyToMixer();
    }

    public void OnHover(bool isOver) => status = isOver;

    public override void Update()
    {
        if (!status || id < 1 || id > 6)
            return;
        float wheel = Input.GetAxis(InputState.ScrollAxis);
        if (wheel == 0)
            return;
        // The axis moves 0.1 a notch.
        value += wheel * 10f * WheelStep * Fine(Input);
        ApplyToMixer();
    }

    /// <summary>Writes the value to what the parent object's name selects (nothing under any other parent).</summary>
    public void ApplyToMixer()
    {
        if (ControlTable.KnobFor(Transform.Parent?.GameObject.Name) is { } entry)
            entry.Write(am?.Mixer, entry.ToUnit(value));
    }
}
