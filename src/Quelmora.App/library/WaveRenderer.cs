using System.Numerics;
using Quelmora.App.instrument;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// An oscilloscope line inside a UI widget, fed every frame with the output tap's mono copy of the last output
/// buffer. The line has one point per tap sample (down-sampled by <see cref="kDS"/> when the data is longer); a
/// point's height is the sample ÷ 5 × half the widget's height, held within ±85 units. The widget's pivot should
/// sit at its left edge: points run from x = 0 to the widget's width. Main thread; allocates nothing per frame.
/// </summary>
public sealed class WaveRenderer : Behaviour
{
    public const float Limit = 85f;

    /// <summary>The output tap on the "Camera" object.</summary>
    public Main? main;

    public UILineRenderer? line;
    public UIWidget? widget;

    /// <summary>The widget's size in UI units, read on the first frame.</summary>
    public int width;
    public int height;

    /// <summary>The last point's height.</summary>
    public float hi;

    public bool ready;
    public float[] buffer = [];

    /// <summary>Down-sampling factor; −1 until the first <see cref="Redraw"/>.</summary>
    public int kDS = -1;

    public override void Start()
    {
        line ??= GetComponent<UILineRenderer>();
        widget ??= GetComponent<UIWidget>();
        if (main is null || line is null)
        {
            Log.Warning("KIV UI WARNING: the waveform has no output tap or line");
            return;
        }

        width = (int)(widget?.Width ?? 0);
        height = (int)(widget?.Height ?? 0);
        line.SortingOrder = 1;
        int points = main.outData.Length;
        line.PositionCount = points;
        buffer = new float[points];
        kDS = -1;
        ready = true;
        main.ready = true;
    }

    public override void Update()
    {
        if (main is not null)
        {
            Redraw(main.outData);
        }
    }

    /// <summary>
    /// Scales the line to the signal instead of the fixed fifth: the loudest recent sample fills
    /// <see cref="FollowFill"/> of the half height. The peak is taken at once and released slowly
    /// (<see cref="FollowRelease"/> a frame), and quiet signals are lifted by at most <see cref="FollowMaxGain"/>,
    /// so a single soft note is plainly visible while silence stays flat.
    /// </summary>
    public bool followSignal;

    public const float FollowFill = 0.8f;
    public const float FollowRelease = 0.97f;
    public const float FollowMaxGain = 40f;

    private float followedPeak;

    private float FollowPeak(float[] data, int count)
    {
        float peak = 0f;
        for (int i = 0; i < count && i < data.Length; i++)
        {
            peak = MathF.Max(peak, MathF.Abs(data[i]));
        }

        followedPeak = peak >= followedPeak ? peak : MathF.Max(peak, followedPeak * FollowRelease);
        return MathF.Min(FollowFill / MathF.Max(followedPeak, 1e-9f), FollowMaxGain);
    }

    /// <summary>Draws the line from <paramref name="data"/> (mono samples, at least as many as the line has points).</summary>
    public void Redraw(float[] data)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (kDS == -1 && buffer.Length > 0)
        {
            kDS = (int)((float)data.Length / buffer.Length);
        }

        if (!ready || line is null || kDS <= 0)
        {
            return;
        }

        int n = buffer.Length;
        int half = height / 2;
        float gain = followSignal ? FollowPeak(data, n * kDS) : 0f;
        for (int k = 0; k < n; k++)
        {
            float sum = 0f;
            for (int i = 0; i < kDS; i++)
            {
                sum += data[i + (k * kDS)];
            }

            buffer[k] = followSignal ? sum / kDS * gain : sum / kDS / 5f;
            float y = Math.Clamp(buffer[k] * half, -Limit, Limit);
            hi = y;
            line.SetPosition(k, new Vector3(k * width / n, y, -1));
        }
    }
}
