using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI.Tweens;

public enum TweenStyle
{
    /// <summary>Plays once and switches itself off.</summary>
    Once,

    /// <summary>Starts over at the end.</summary>
    Loop,

    /// <summary>Turns around at each end.</summary>
    PingPong,
}

public enum TweenEase
{
    Linear,
    EaseIn,
    EaseOut,
    EaseInOut,
}

/// <summary>
/// Animates a value from its start to its end over <see cref="Duration"/> seconds after <see cref="Delay"/>,
/// shaped by <see cref="Ease"/> or an <see cref="AnimationCurve"/>. It runs while enabled: <see cref="PlayForward"/>
/// and <see cref="PlayReverse"/> enable it and set the direction; a one-shot tween switches itself off at the end and
/// runs <see cref="Finished"/>. Time is unscaled unless <see cref="IgnoreTimeScale"/> is off.
/// </summary>
public abstract class UITweener : Behaviour
{
    private float factor;
    private float direction = 1;
    private float delayLeft;
    private bool applied;

    public float Duration = 1;
    public float Delay;
    public TweenStyle Style = TweenStyle.Once;
    public TweenEase Ease = TweenEase.Linear;

    /// <summary>When set, shapes the tween instead of <see cref="Ease"/> (evaluated over 0..1).</summary>
    public AnimationCurve? Curve;

    public bool IgnoreTimeScale = true;

    /// <summary>Runs each time a one-shot tween reaches its end (either end, by direction).</summary>
    public UICallbackList Finished = new();

    /// <summary>The tween whose finish list is running, if any.</summary>
    public static UITweener? Current { get; private set; }

    /// <summary>Position along the tween, 0 (start) to 1 (end), before easing.</summary>
    public float Factor => factor;

    /// <summary>+1 while playing forward, −1 while playing in reverse.</summary>
    public float Direction => direction;

    public void AddOnFinished(Action callback) => Finished.Add(callback);

    public void SetOnFinished(Action callback) => Finished.Set(callback);

    public void RemoveOnFinished(Action callback) => Finished.Remove(callback);

    public void PlayForward() => Play(true);

    public void PlayReverse() => Play(false);

    /// <summary>Plays towards the end (forward) or the start (reverse) from wherever the tween is.</summary>
    public void Play(bool forward)
    {
        direction = forward ? 1 : -1;
        delayLeft = Delay;
        Enabled = true;
        Sample(factor, false);
    }

    /// <summary>Plays the other way.</summary>
    public void Toggle() => Play(direction < 0);

    /// <summary>Jumps to the start of the current direction (the end when playing in reverse) without running callbacks.</summary>
    public void ResetToBeginning()
    {
        factor = direction < 0 ? 1 : 0;
        delayLeft = Delay;
        Sample(factor, false);
    }

    /// <summary>Sets the direction to reverse and jumps to the end, for a tween that should start by playing back.</summary>
    public void StartInReverse()
    {
        direction = -1;
        ResetToBeginning();
    }

    /// <summary>Applies the value at <paramref name="t"/> (0..1) without playing.</summary>
    public void Sample(float t, bool isFinished)
    {
        factor = Math.Clamp(t, 0, 1);
        applied = true;
        OnUpdate(Shape(factor), isFinished);
    }

    public override void OnEnable()
    {
        if (!applied)
            Sample(factor, false);
    }

    public override void Update()
    {
        float dt = IgnoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        if (delayLeft > 0)
        {
            delayLeft -= dt;
            if (delayLeft > 0)
                return;
            dt = -delayLeft;
            delayLeft = 0;
        }
        float step = Duration > 0 ? dt / Duration : 1;
        float next = factor + (step * direction);
        switch (Style)
        {
            case TweenStyle.Loop:
                if (next > 1)
                    next -= MathF.Floor(next);
                else if (next < 0)
                    next -= MathF.Floor(next);
                Sample(next, false);
                return;
            case TweenStyle.PingPong:
                if (next > 1)
                {
                    next = 2 - next;
                    direction = -1;
                }
                else if (next < 0)
                {
                    next = -next;
                    direction = 1;
                }
                Sample(next, false);
                return;
        }
        bool done = direction > 0 ? next >= 1 : next <= 0;
        if (!done)
        {
            Sample(next, false);
            return;
        }
        Sample(direction > 0 ? 1 : 0, true);
        Enabled = false;
        UITweener? previous = Current;
        Current = this;
        try
        {
            Finished.Execute(Log);
        }
        finally
        {
            Current = previous;
        }
    }

    private float Shape(float t)
    {
        if (Curve is not null)
            return Curve.Evaluate(t);
        return Ease switch
        {
            TweenEase.EaseIn => t * t * t,
            TweenEase.EaseOut => 1 - MathF.Pow(1 - t, 3),
            TweenEase.EaseInOut => t < 0.5f ? 4 * t * t * t : 1 - (MathF.Pow((-2 * t) + 2, 3) / 2),
            _ => t,
        };
    }

    /// <summary>Applies the eased value (0..1 for the standard shapes, beyond for overshooting curves).</summary>
    protected abstract void OnUpdate(float value, bool isFinished);

    /// <summary>Adds (or reuses) a tween of type <typeparamref name="T"/> on the object, set to play forward from its start over <paramref name="duration"/>.</summary>
    protected static T Begin<T>(GameObject go, float duration)
        where T : UITweener, new()
    {
        T t = go.GetComponent<T>() ?? go.AddComponent<T>();
        t.Duration = duration;
        t.Style = TweenStyle.Once;
        t.direction = 1;
        t.factor = 0;
        t.delayLeft = t.Delay;
        t.Enabled = true;
        return t;
    }
}
