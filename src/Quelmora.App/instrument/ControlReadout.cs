using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.instrument;

/// <summary>
/// Shows a knob's or dial's value under it, written as its <see cref="ControlEntry"/> says, and draws its value arc:
/// the value text lights up in the accent colour while the control is being turned or hovered (and for a moment
/// after), then settles to the muted colour. It only shows: what the control drives is written by the control.
/// Main thread; formatting allocates only when the shown value or the language changes.
/// </summary>
public sealed class ControlReadout : Behaviour
{
    /// <summary>Seconds the value stays highlighted after the last change.</summary>
    public const float HighlightSeconds = 1.2f;

    public Knob? knob;
    public KrutilkaScr? dial;
    public UILabel? valueLabel;
    public UILineRenderer? arc;

    /// <summary>Arc geometry in the control's units: centre, radius, and the angles (degrees, 0 = up, clockwise) of value 0 and 1.</summary>
    public Vector2 arcCentre;
    public float arcRadius = 36;
    public float arcFrom = -135;
    public float arcTo = 135;

    /// <summary>The control shown: its caption format and, for a knob, the mapping of its 0..1 value.</summary>
    public ControlEntry? entry;

    private float shown = float.NaN;
    private float sinceChange = HighlightSeconds;
    private LanguageFollower? language;

    public override void Start()
    {
        knob?.OnValueChange.Add(Refresh);
        if (dial is not null)
            dial.ValueChanged += OnDialChanged;
        Refresh();
        sinceChange = HighlightSeconds;
        Tint();
    }

    public override void OnEnable() => (language ??= new LanguageFollower(this, Rewrite)).Enable();

    public override void OnDisable() => language?.Disable();

    public override void OnDestroy()
    {
        if (dial is not null)
            dial.ValueChanged -= OnDialChanged;
    }

    /// <summary>The text for the control's value: a knob's 0..1 value is taken into its unit first.</summary>
    public string Format(float v)
    {
        if (entry is null)
            return MathF.Round(v * 100).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
        return entry.Caption(knob is not null ? entry.ToUnit(v) : v);
    }

    public override void Update()
    {
        // Pressed or hovered (desktop), the value stays lit.
        bool held = (knob is not null && (knob.status || UIEventSystem.Get(Engine).IsPressed(knob.GameObject))) || dial is { isPressed: true };
        if (held)
        {
            sinceChange = 0;
            Tint();
        }
        else if (sinceChange < HighlightSeconds)
        {
            sinceChange += Time.UnscaledDeltaTime;
            Tint();
        }
    }

    /// <summary>The control's position in its range, 0..1.</summary>
    private float Fraction =>
        knob is not null ? knob.value
        : dial is null ? 0
        : Math.Clamp((dial.Value - dial.V_min_value) / (dial.V_max_value - dial.V_min_value), 0, 1);

    private void Refresh()
    {
        float v = knob?.value ?? dial?.Value ?? 0;
        bool firstTime = float.IsNaN(shown);
        if (v == shown)
            return;
        shown = v;
        if (valueLabel is not null)
            valueLabel.Text = Format(v);
        if (!firstTime)
            sinceChange = 0;
        Tint();
        DrawArc();
    }

    private void OnDialChanged(float value) => Refresh();

    /// <summary>Another language was picked: the same value, written in it.</summary>
    private void Rewrite()
    {
        if (valueLabel is not null && !float.IsNaN(shown))
            valueLabel.Text = Format(shown);
    }

    private void Tint()
    {
        if (valueLabel is null)
            return;
        float t = Math.Clamp(sinceChange / HighlightSeconds, 0, 1);
        valueLabel.Color = Color.Lerp(UITheme.Accent, UITheme.TextMuted, t * t);
    }

    private void DrawArc()
    {
        if (arc is null)
            return;
        const int segments = 40;
        float end = arcFrom + ((arcTo - arcFrom) * Fraction);
        int n = Math.Max(2, (int)MathF.Ceiling(segments * MathF.Abs(end - arcFrom) / MathF.Abs(arcTo - arcFrom)) + 1);
        arc.PositionCount = n;
        for (int i = 0; i < n; i++)
        {
            float a = (arcFrom + ((end - arcFrom) * i / (n - 1))) * MathF.PI / 180f;
            arc.SetPosition(i, new Vector3(arcCentre.X + (arcRadius * MathF.Sin(a)), arcCentre.Y + (arcRadius * MathF.Cos(a)), 0));
        }
        arc.Enabled = Fraction > 0.001f;
    }
}
