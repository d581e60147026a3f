using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// A take's small waveform picture in its list row: one bar per column of its peak summary, above and below the
/// middle line, scaled so the loudest column fills the height (quiet takes lifted at most <see cref="MaxGain"/> times,
/// so silence stays flat). The part already played is drawn in the accent colour. Without a summary it draws a
/// neutral placeholder: the middle line alone. Main thread.
/// </summary>
public sealed class TakeWaveform : UIWidget
{
    public const float MaxGain = 8f;

    private byte[]? peaks;
    private float gain = 1;

    public TakeWaveform()
    {
        Color = UITheme.Text.WithAlpha(0.55f);
    }

    /// <summary>Colour of the columns already played.</summary>
    public Color PlayedColor = UITheme.Accent;

    /// <summary>How much of the take has played, 0..1.</summary>
    public float Played;

    /// <summary>The summary shown; null for the placeholder.</summary>
    public byte[]? Peaks
    {
        get => peaks;
        set
        {
            peaks = value is { Length: TakeSummary.Columns * 2 } ? value : null;
            int loudest = 0;
            if (peaks is not null)
            {
                foreach (byte b in peaks)
                {
                    loudest = Math.Max(loudest, b);
                }
            }

            gain = loudest == 0 ? 1 : Math.Min(255f / loudest, MaxGain);
        }
    }

    protected override bool Draws => true;

    protected override void OnFill(UIDrawContext ctx)
    {
        System.Numerics.Vector4 r = LocalRect;
        float mid = (r.Y + r.W) * 0.5f;
        float half = (r.W - r.Y) * 0.5f;
        float line = 1f / ctx.PixelScale;
        if (peaks is null)
        {
            ctx.Quad(null, r.X, mid - line, r.Z, mid + line, 0, 0, 1, 1, Color.WithAlpha(Color.A * 0.5f));
            return;
        }

        float step = (r.Z - r.X) / TakeSummary.Columns;
        float bar = Math.Max(line, step * 0.8f);
        for (int c = 0; c < TakeSummary.Columns; c++)
        {
            float up = Math.Max(line, peaks[2 * c] / 255f * gain * half);
            float down = Math.Max(line, peaks[(2 * c) + 1] / 255f * gain * half);
            float x = r.X + (c * step);
            bool played = (c + 0.5f) / TakeSummary.Columns <= Played;
            ctx.Quad(null, x, mid - Math.Min(down, half), x + bar, mid + Math.Min(up, half), 0, 0, 1, 1, played ? PlayedColor : Color);
        }
    }
}
