/*
 * Tweens that drive one property of their game object: alpha, local position, scale, Euler angles
 * or widget colour. UITweener advances the time and passes each OnUpdate an eased factor, which
 * blends From into To and writes the result straight to the object. Each static Begin gets a tween
 * from Begin<T>, which reuses one already on the object, then fills in both ends; the blended
 * value is written by later updates.
 */
using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI.Tweens;

/// <summary>Fades the widget (or the group) on its object.</summary>
public sealed class TweenAlpha : UITweener
{
    public float From = 1;
    public float To = 1;

    public float Value
    {
        // A widget takes precedence over a group, in the setter too; with neither, this reads 1
        // and writes do nothing.
        get => GetComponent<UIWidget>()?.Alpha ?? GetComponent<UIGroup>()?.Alpha ?? 1;
        set
        {
            if (GetComponent<UIWidget>() is { } w)
                w.Alpha = value;
            else if (GetComponent<UIGroup>() is { } g)
                g.Alpha = value;
        }
    }

    /// <summary>
    /// The factor isn't clamped, so an overshooting curve passes To: from 1 to 0, a factor of 1.1
    /// gives -0.1.
    /// </summary>
    protected override void OnUpdate(float value, bool isFinished) => Value = From + ((To - From) * value);

    public static TweenAlpha Begin(GameObject go, float duration, float alpha)
    {
        TweenAlpha t = Begin<TweenAlpha>(go, duration);
        t.From = t.Value;
        t.To = alpha;
        return t;
    }
}

/// <summary>Moves the object between two local positions.</summary>
public sealed class TweenPosition : UITweener
{
    public Vector3 From;
    public Vector3 To;

    protected override void OnUpdate(float value, bool isFinished) => Transform.LocalPosition = From + ((To - From) * value);

    public static TweenPosition Begin(GameObject go, float duration, Vector3 position)
    {
        TweenPosition t = Begin<TweenPosition>(go, duration);
        t.From = go.Transform.LocalPosition;
        t.To = position;
        return t;
    }
}

/// <summary>Scales the object between two local scales.</summary>
public sealed class TweenScale : UITweener
{
    public Vector3 From = Vector3.One;
    public Vector3 To = Vector3.One;

    protected override void OnUpdate(float value, bool isFinished) => Transform.LocalScale = From + ((To - From) * value);

    public static TweenScale Begin(GameObject go, float duration, Vector3 scale)
    {
        TweenScale t = Begin<TweenScale>(go, duration);
        t.From = go.Transform.LocalScale;
        t.To = scale;
        return t;
    }
}

/// <summary>Turns the object between two sets of local Euler angles (degrees); a spinner goes 0 → −360 around z.</summary>
public sealed class TweenRotation : UITweener
{
    public Vector3 From;
    public Vector3 To;

    /// <summary>
    /// Each angle blends as a plain number, not by the shortest way: 350 to 10 at 0.5 gives 180,
    /// and 0 to −360 makes a full turn.
    /// </summary>
    protected override void OnUpdate(float value, bool isFinished) => Transform.LocalEulerAngles = From + ((To - From) * value);

    public static TweenRotation Begin(GameObject go, float duration, Vector3 euler)
    {
        TweenRotation t = Begin<TweenRotation>(go, duration);
        t.From = go.Transform.LocalEulerAngles;
        t.To = euler;
        return t;
    }
}

/// <summary>Tints the widget on its object between two colours.</summary>
public sealed class TweenColor : UITweener
{
    public Color From = Color.White;
    public Color To = Color.White;

    protected override void OnUpdate(float value, bool isFinished)
    {
        // Without a widget the tween still runs and finishes, but tints nothing.
        if (GetComponent<UIWidget>() is { } w)
            w.Color = Color.LerpUnclamped(From, To, value);
    }

    public static TweenColor Begin(GameObject go, float duration, Color color)
    {
        TweenColor t = Begin<TweenColor>(go, duration);
        t.From = go.GetComponent<UIWidget>()?.Color ?? Color.White;
        t.To = color;
        return t;
    }
}
