using System.Numerics;
using Quelmora.App.localisation;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Text;

namespace Quelmora.App.instrument;

/// <summary>
/// Shows a knob's or dial's value under it, written as its <see cref="ControlEntry"/> says, and draws its value arc:
/// the value text lights up in the accent colour while the control is being turned or hovered (and for a moment
/// after), then settles to the muted colour. A value too wide for its label's one line takes a second one below it,
/// the first staying where it was. It only shows: what the control drives is written by the control.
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
    private float oneLineHeight;
    private float sinceChange = HighlightSeconds;
    private LanguageFollower? language;

    public override void Start()
    {
        oneLineHeight = valueLabel?.Height ?? 0;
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
        Show(Format(v));
        if (!firstTime)
            sinceChange = 0;
        Tint();
        DrawArc();
    }

    private void OnDialChanged(float value) => Refresh();

    /// <summary>Another language was picked: the same value, written in it.</summary>
    private void Rewrite()
    {
        if (!float.IsNaN(shown))
            Show(Format(shown));
    }

    private void Show(string text)
    {
        if (valueLabel is null)
            return;
        UIFont font = valueLabel.Font ?? FontLibrary.Default;
        string lines = OnLines(font, valueLabel.FontSize, valueLabel.Width, text);
        valueLabel.Text = lines;
        valueLabel.Height = ReferenceEquals(lines, text) ? oneLineHeight : MathF.Ceiling(TextLayout.Measure(font, lines, valueLabel.FontSize, 0).Height);
    }

    /// <summary>
    /// <paramref name="text"/> on one line when it fits <paramref name="width"/>; else on two, broken at a space and
    /// never inside a word: the name over its figure ("Riverbero" / "+10,1 dB"), or, with no figure, where the two
    /// lines come out most even.
    /// </summary>
    internal static string OnLines(UIFont font, int size, float width, string text)
    {
        if (TextLayout.Measure(font, text, size, 0).Width <= width)
            return text;
        for (int i = 1; i < text.Length; i++)
        {
            int digit = text[i] is '+' or '-' or '\u2212' ? i + 1 : i;
            if (text[i - 1] == ' ' && digit < text.Length && char.IsDigit(text[digit]))
                return string.Concat(text.AsSpan(0, i - 1), "\n", text.AsSpan(i));
        }
        int best = -1;
        float bestWidest = float.MaxValue;
        for (int i = text.IndexOf(' '); i > 0; i = text.IndexOf(' ', i + 1))
        {
            float widest = MathF.Max(TextLayout.Measure(font, text[..i], size, 0).Width, TextLayout.Measure(font, text[(i + 1)..], size, 0).Width);
            if (widest < bestWidest)
                (best, bestWidest) = (i, widest);
        }
        return best < 0 ? text : string.Concat(text.AsSpan(0, best), "\n", text.AsSpan(best + 1));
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
