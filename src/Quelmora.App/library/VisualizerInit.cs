using Quelmora.Platform.Audio;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;

namespace Quelmora.App.library;

/// <summary>
/// A spectrum analyser built from UI sprites. On its first frame it copies the element template
/// ("Visualizer_BG/Visualizer_element") into a grid of cells or a row of bars anchored inside the frame
/// ("Visualizer_BG"); every frame it reads 128 spectrum bins of the output (and of the sources in
/// <see cref="Obj_aud_sor"/>), keeps a peak hold that falls 5 % per frame, groups the bins into bars and lights
/// them. Four modes: <see cref="isHorizontal"/> (bars are rows) × <see cref="isVerticalColor"/> (one element per
/// bar whose length follows the level, instead of a stack of cells). Main thread; allocates nothing per frame.
/// </summary>
public sealed class VisualizerInit : Behaviour
{
    public const int MaxCells = 100;
    public const string FrameName = "Visualizer_BG";
    public const string ElementName = "Visualizer_element";

    /// <summary>Colour at the bottom of a bar, or for a low level.</summary>
    public Color C_down = new(0.09f, 0.56f, 0.7f, 1f);

    /// <summary>Colour at the top of a bar, or for a full level.</summary>
    public Color C_up = new(0.18f, 0.78f, 0.91f, 1f);

    /// <summary>Brightness factor of the outermost bars.</summary>
    public float V_dark = 0.5f;

    /// <summary>True: one element per bar whose length follows the level; false: a stack of cells per bar.</summary>
    public bool isVerticalColor;

    /// <summary>True: bars are rows growing to the right; false: columns growing upwards.</summary>
    public bool isHorizontal;

    public int V_xnum = 1;
    public int V_ynum = 10;

    /// <summary>Level gain.</summary>
    public float V_mnog = 1f;

    /// <summary>Fraction of the 128 bins spread over the bars.</summary>
    public float V_max_freq = 0.75f;

    /// <summary>When set, the output (listener) spectrum is used.</summary>
    public GameObject? Obj_aud_list;

    /// <summary>When the first slot is set, these objects' audio sources' spectra are added (every slot must be set).</summary>
    public GameObject?[] Obj_aud_sor = [null];

    public UIWidget?[,] Obj_clone = new UIWidget?[MaxCells, MaxCells];
    public float[] Vm_darker = new float[MaxCells];
    public GameObject? Obj_to_clone;
    public GameObject? Obj_frame;

    public const int numSamples = 128;
    public float[] numberleft = new float[numSamples];
    public float[] numberright = new float[numSamples];
    public float[] total = new float[numSamples];
    public int V_sources_num;

    private readonly float[] scratch = new float[numSamples];

    /// <summary>
    /// Spreads the bars over a logarithmic frequency axis from <see cref="LowHz"/> to <see cref="HighHz"/> across the
    /// whole width, each bar lit by the loudest part of its band on a decibel scale from <see cref="FloorDb"/> to
    /// <see cref="TopDb"/> (a full-scale tone stops short of the top), instead of the linear bins tilted towards the
    /// highs. Reads the listener's spectrum at <see cref="LogBins"/> bins so the low bars have bins of their own.
    /// </summary>
    public bool logFrequency;

    public const int LogBins = 1024;
    public const float LowHz = 40f;
    public const float HighHz = 16000f;
    public const float FloorDb = -60f;
    public const float TopDb = 6f;

    private float[] logLeft = [];
    private float[] logRight = [];
    private readonly float[] barTotal = new float[MaxCells];

    public override void Start()
    {
        Obj_frame = Transform.Find(FrameName)?.GameObject;
        Obj_to_clone = Transform.Find(FrameName + "/" + ElementName)?.GameObject;
        if (Obj_frame is null || Obj_to_clone is null)
        {
            Log.Warning("KIV UI WARNING: visualizer without " + FrameName + "/" + ElementName);
            return;
        }

        if (isHorizontal)
        {
            if (isVerticalColor)
            {
                InitHorLine();
            }
            else
            {
                InitHorGrid();
            }
        }
        else if (isVerticalColor)
        {
            InitVertLine();
        }
        else
        {
            InitVertGrid();
        }

        GameObject.Destroy(Obj_to_clone);
        Obj_to_clone = null;
        if (logFrequency)
        {
            logLeft = new float[LogBins];
            logRight = new float[LogBins];
        }
    }

    /// <summary>The bins [first, end) of bar <paramref name="i"/> of <paramref name="n"/> on the logarithmic axis; at least one bin each.</summary>
    public static (int First, int End) LogBand(int i, int n, int sampleRate, int bins)
    {
        float binHz = sampleRate / (2f * bins);
        float ratio = HighHz / LowHz;
        int first = Math.Clamp((int)(LowHz * MathF.Pow(ratio, i / (float)n) / binHz), 1, bins - 1);
        int end = Math.Clamp((int)(LowHz * MathF.Pow(ratio, (i + 1) / (float)n) / binHz), first + 1, bins);
        return (first, end);
    }

    /// <summary>A magnitude on the bars' decibel scale: 0 at <see cref="FloorDb"/> and below, 1 at <see cref="TopDb"/>.</summary>
    public static float LogLevel(float magnitude) =>
        magnitude <= 0f ? 0f : Math.Clamp(((20f * MathF.Log10(magnitude)) - FloorDb) / (TopDb - FloorDb), 0f, 1f);

    private void LogUpdate(int n)
    {
        AudioSystem audio = AudioSystem.For(Engine);
        audio.GetSpectrumData(logLeft, 0, FftWindow.BlackmanHarris);
        audio.GetSpectrumData(logRight, 1, FftWindow.BlackmanHarris);
        for (int i = 0; i < n && i < MaxCells; i++)
        {
            (int first, int end) = LogBand(i, n, audio.OutputSampleRate, LogBins);
            float loudest = 0f;
            for (int j = first; j < end; j++)
            {
                loudest = MathF.Max(loudest, 0.5f * (logLeft[j] + logRight[j]));
            }

            // The same falling peak hold as the linear bars, per bar.
            float level = LogLevel(loudest * V_mnog);
            barTotal[i] = level > barTotal[i] ? level : barTotal[i] * 0.95f;
            DrawBar(i, barTotal[i]);
        }
    }

    public override void Update()
    {
        if (logFrequency && Obj_aud_list is not null && logLeft.Length == LogBins)
        {
            int bars = isHorizontal ? V_ynum : V_xnum;
            if (bars > 0)
            {
                LogUpdate(bars);
            }

            return;
        }

        V_sources_num = 0;
        Array.Clear(numberleft);
        Array.Clear(numberright);
        if (Obj_aud_list is not null)
        {
            V_sources_num++;
            AudioSystem audio = AudioSystem.For(Engine);
            audio.GetSpectrumData(numberleft, 0, FftWindow.BlackmanHarris);
            audio.GetSpectrumData(numberright, 1, FftWindow.BlackmanHarris);
        }

        if (Obj_aud_sor.Length > 0 && Obj_aud_sor[0] is not null)
        {
            foreach (GameObject? slot in Obj_aud_sor)
            {
                V_sources_num++;
                if (slot?.GetComponent<AudioSource>() is not { } source)
                {
                    continue;
                }

                AddSource(source, 0, numberleft);
                AddSource(source, 1, numberright);
            }
        }

        if (V_sources_num == 0)
        {
            return;
        }

        for (int j = 0; j < numSamples; j++)
        {
            float v = V_mnog * (numberleft[j] + numberright[j]) * (j + 1) / V_sources_num;
            if (total[j] > v)
            {
                total[j] *= 0.95f;
            }

            if (v > total[j])
            {
                total[j] = v;
            }
        }

        int n = isHorizontal ? V_ynum : V_xnum;
        if (n <= 0)
        {
            return;
        }

        float span = (int)(V_max_freq * numSamples) / (float)n;
        for (int i = 0; i < n; i++)
        {
            DrawBar(i, Math.Min(BarLevel(total, span, i), 1f));
        }
    }

    private void DrawBar(int i, float level)
    {
        if (isHorizontal)
        {
            if (isVerticalColor)
            {
                VisHorLine(i, level);
            }
            else
            {
                VisHorGrid(i, level);
            }
        }
        else if (isVerticalColor)
        {
            VisVertLine(i, level);
        }
        else
        {
            VisVertGrid(i, level);
        }
    }

    /// <summary>The mean of <paramref name="bins"/> over bar <paramref name="i"/>'s range [⌊span·i⌋, ⌊span·(i+1)⌋); 0 when empty.</summary>
    public static float BarLevel(float[] bins, float span, int i)
    {
        int first = (int)(span * i);
        int end = Math.Min((int)(span * (i + 1)), bins.Length);
        if (end <= first)
        {
            return 0f;
        }

        float sum = 0f;
        for (int k = first; k < end; k++)
        {
            sum += bins[k];
        }

        return sum / (end - first);
    }

    /// <summary>Brightness of bar <paramref name="k"/> of <paramref name="n"/>: 1 in the middle, <paramref name="dark"/> at the edges.</summary>
    public static float Dimming(int k, int n, float dark)
    {
        if (n == 1)
        {
            return 1f;
        }

        int o = Math.Abs(n - (2 * k) - 1);
        return dark + ((1f - dark) * (1f - ((float)o / (n - 1))));
    }

    private static float PartStart(int k, int n) => 0.01f + (k * 0.98f / n);

    private static float PartEnd(int k, int n) => 0.01f + ((k + 1) * 0.98f / n);

    private void AddSource(AudioSource source, int channel, float[] into)
    {
        source.GetSpectrumData(scratch, channel, FftWindow.BlackmanHarris);
        float volume = source.Volume;
        for (int j = 0; j < numSamples; j++)
        {
            into[j] += scratch[j] * volume;
        }
    }

    private UIWidget? Clone(float left, float bottom, float right, float top)
    {
        if (Obj_to_clone is null || Obj_frame is null)
        {
            return null;
        }

        GameObject element = GameObject.Instantiate(Obj_to_clone, Obj_frame.Transform);
        element.Transform.LocalScale = System.Numerics.Vector3.One;
        element.SetActive(true);
        UIWidget? widget = element.GetComponent<UIWidget>();
        if (widget is not null)
        {
            Transform frame = Obj_frame.Transform;
            widget.LeftAnchor = new AnchorEdge(frame, left, 0);
            widget.RightAnchor = new AnchorEdge(frame, right, 0);
            widget.BottomAnchor = new AnchorEdge(frame, bottom, 0);
            widget.TopAnchor = new AnchorEdge(frame, top, 0);
        }

        return widget;
    }

    private static Color Scaled(Color c, float f, float alpha) => new(c.R * f, c.G * f, c.B * f, alpha);

    private Color Between(float t, float factor) => new(
        (C_down.R + ((C_up.R - C_down.R) * t)) * factor,
        (C_down.G + ((C_up.G - C_down.G) * t)) * factor,
        (C_down.B + ((C_up.B - C_down.B) * t)) * factor,
        0f);

    private void InitVertGrid()
    {
        for (int i = 0; i < V_xnum; i++)
        {
            float d = Dimming(i, V_xnum, V_dark);
            for (int j = 0; j < V_ynum; j++)
            {
                if (Clone(PartStart(i, V_xnum), PartStart(j, V_ynum), PartEnd(i, V_xnum), PartEnd(j, V_ynum)) is { } w)
                {
                    w.Color = Between((float)j / V_ynum, d);
                    Obj_clone[i, j] = w;
                }
            }
        }
    }

    private void InitHorGrid()
    {
        for (int j = 0; j < V_ynum; j++)
        {
            float d = Dimming(j, V_ynum, V_dark);
            for (int i = 0; i < V_xnum; i++)
            {
                if (Clone(PartStart(i, V_xnum), PartStart(j, V_ynum), PartEnd(i, V_xnum), PartEnd(j, V_ynum)) is { } w)
                {
                    w.Color = Between((float)i / V_xnum, d);
                    Obj_clone[i, j] = w;
                }
            }
        }
    }

    private void InitVertLine()
    {
        for (int i = 0; i < V_xnum; i++)
        {
            float d = Dimming(i, V_xnum, V_dark);
            Vm_darker[i] = d;
            if (Clone(PartStart(i, V_xnum), 0.01f, PartEnd(i, V_xnum), 0.99f) is { } w)
            {
                w.Color = Scaled(C_down, d, 0f);
                Obj_clone[i, 0] = w;
            }
        }
    }

    private void InitHorLine()
    {
        for (int i = 0; i < V_ynum; i++)
        {
            float d = Dimming(i, V_ynum, V_dark);
            Vm_darker[i] = d;
            if (Clone(0.01f, PartStart(i, V_ynum), 0.01f, PartEnd(i, V_ynum)) is { } w)
            {
                w.Color = Scaled(C_down, d, 0f);
                Obj_clone[0, i] = w;
            }
        }
    }

    private void VisVertGrid(int i, float level) => DrawGrid(i, level, V_ynum, columns: true);

    private void VisHorGrid(int i, float level) => DrawGrid(i, level, V_xnum, columns: false);

    /// <summary>Bar <paramref name="i"/> of a grid: its <paramref name="m"/> cells from the bar's start.</summary>
    private void DrawGrid(int i, float level, int m, bool columns)
    {
        bool lit = true;
        for (int j = 0; j < m; j++)
        {
            float alpha = CellAlpha(j, m, level, ref lit);
            if ((columns ? Obj_clone[i, j] : Obj_clone[j, i]) is { } cell)
            {
                cell.Alpha = alpha;
            }
        }
    }

    /// <summary>
    /// Cells from the bar's start: fully lit while the level reaches their top, the first one that it does not
    /// reach partly lit, the rest dark. <paramref name="lit"/> carries "no cell has fallen short yet" along the bar.
    /// </summary>
    private static float CellAlpha(int j, int m, float level, ref bool lit)
    {
        if (!lit)
        {
            return 0f;
        }

        if (level >= (j + 1f) / m)
        {
            return 1f;
        }

        lit = false;
        return level - ((float)j / m * level);
    }

    private void VisVertLine(int i, float level)
    {
        if (Obj_clone[i, 0] is { } bar)
        {
            DrawLine(bar, i, level, vertical: true);
        }
    }

    private void VisHorLine(int i, float level)
    {
        if (Obj_clone[0, i] is { } bar)
        {
            DrawLine(bar, i, level, vertical: false);
        }
    }

    private void DrawLine(UIWidget bar, int i, float level, bool vertical)
    {
        float d = Vm_darker[i];
        if (level < 0.001f)
        {
            float alpha = bar.Alpha;
            if (alpha > 0)
            {
                alpha -= 0.02f;
            }

            bar.Color = Scaled(C_down, d, alpha);
            return;
        }

        float edge = (level * 0.98f) + 0.01f;
        if (vertical)
        {
            bar.TopAnchor.Relative = edge;
        }
        else
        {
            bar.RightAnchor.Relative = edge;
        }

        bar.Color = new Color(
            (((1 - level) * C_down.R) + (level * C_up.R)) * d,
            (((1 - level) * C_down.G) + (level * C_up.G)) * d,
            (((1 - level) * C_down.B) + (level * C_up.B)) * d,
            ((1 - level) * C_down.A) + (level * C_up.A));
    }
}
