/*
 * Each clip is built on first request by Render, which calls a drawing method once per frame and
 * attaches samples computed beforehand by the matching audio method. Picture and sound share no
 * state: they agree because both derive from the time in seconds and repeat the same formulas,
 * four steps a second for the pads and one decaying swing for the tuner. A change of tempo or
 * swing must therefore be made in both methods of a pair.
 */
using System.Numerics;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Art;
using Quelmora.Platform.Video;

namespace Quelmora.App.interstitials.CrossPromo;

/// <summary>
/// The promotion videos of our other apps, drawn frame by frame in the app's vector style with a short synthesised
/// jingle as the audio track. Deterministic; rendered once per run when the cross-promotion window is built.
/// </summary>
public static class PromoClips
{
    public const int Width = 320;
    public const int Height = 180;
    public const float FrameRate = 15f;
    public const float Seconds = 4f;
    public const int AudioRate = 22050;

    // Clips are immutable, so one rendering serves every world of the process.
    private static readonly Lazy<VideoClip> pads = new(() => Render("Quelmora Pads", DrawPads, PadsAudio()));
    /// <summary>
    /// The default Lazy mode lets one thread render while others asking for the clip wait for the
    /// same result.
    /// </summary>
    private static readonly Lazy<VideoClip> tuner = new(() => Render("Quelmora Tuner", DrawTuner, TunerAudio()));

    /// <summary>A drum-pad app: a 4 × 4 pad grid lighting up on the beat, with a kick-and-hat pattern.</summary>
    public static VideoClip Pads() => pads.Value;

    /// <summary>A tuner app: a needle settling on the note, with a tone gliding into tune.</summary>
    public static VideoClip Tuner() => tuner.Value;

    private static VideoClip Render(string name, Action<VectorCanvas, float> draw, float[] audio)
    {
        var builder = new VideoClipBuilder(name, Width, Height, FrameRate);
        byte[] pixels = new byte[Width * Height * 4];
        // 4 s at 15 frames a second gives 60 frames, drawn at times 0 to 59/15, about 3.93 s.
        int frames = (int)(Seconds * FrameRate);
        for (int f = 0; f < frames; f++)
        {
            var canvas = new VectorCanvas(Width, Height, 1f);
            draw(canvas, f / FrameRate);
            canvas.CopyTo(pixels, Width, 0, 0);
            builder.AddFrame(pixels);
        }

        builder.SetAudio(audio, 1, AudioRate);
        return builder.Build();
    }

    private static void Backdrop(VectorCanvas c, Color from, Color to)
    {
        c.FillRoundRect(0, 0, Width, Height, 0, new Paint(from, new(0, 0), to, new(Width, Height)));
    }

    private static void DrawPads(VectorCanvas c, float t)
    {
        Backdrop(c, Color.FromHex(0x161A2A), Color.FromHex(0x2A1640));
        float beat = t * 4f; // 240 beats a minute of sixteenths
        // At t = 1.5 the beat is 6, so pad 6 (second row, third column) is lit; four seconds make
        // 16 steps, one pass over the grid.
        int step = (int)beat % 16;
        // Falls from 1 at the start of a step towards 0 at its end, so the light flashes and
        // fades.
        float decay = 1f - (beat - MathF.Floor(beat));
        Color[] tints = [UITheme.Accent, Color.FromHex(0xB04BE0), Color.FromHex(0xF2A03D), UITheme.Record];
        for (int i = 0; i < 16; i++)
        {
            int row = i / 4;
            int col = i % 4;
            float x = 92 + (col * 36);
            float y = 26 + (row * 36);
            // Besides the running pad, the whole left column lights on steps 0, 4, 8 and 12, the
            // steps on which PadsAudio plays its kick.
            bool lit = i == step || (i % 4 == 0 && step % 4 == 0);
            Color tint = tints[row];
            c.FillRoundRect(x, y, 30, 30, 6, lit ? Color.Lerp(tint.WithAlpha(0.5f), tint, decay) : new Color(1, 1, 1, 0.08f));
        }

        // A level meter pulsing with the kick on the side.
        float level = step % 4 == 0 ? decay : decay * 0.4f;
        // Top and height change together so the bottom edge stays at 164: level 0.4 gives a top of
        // 108.8 and a height of 55.2.
        c.FillRoundRect(252, 26 + (138 * (1 - level)), 12, 138 * level, 4, new Paint(UITheme.Accent, new(0, 26), UITheme.Record, new(0, 164)));
        c.FillCircle(48, 90, 22 + (6 * level), UITheme.Accent.WithAlpha(0.25f + (0.5f * level)), 6);
    }

    private static void DrawTuner(VectorCanvas c, float t)
    {
        Backdrop(c, Color.FromHex(0x0F1D1F), Color.FromHex(0x123A33));
        var centre = new Vector2(160, 150);
        c.StrokeArc(centre.X, centre.Y, 110, 8, MathF.PI * 1.15f, MathF.PI * 1.85f, new Color(1, 1, 1, 0.12f));
        c.StrokeArc(centre.X, centre.Y, 110, 8, MathF.PI * 1.46f, MathF.PI * 1.54f, Color.FromHex(0x3CE08A));
        for (int i = 0; i <= 10; i++)
        {
            // Eleven ticks span the same 1.15π to 1.85π as the arc; i = 5 lands on 1.5π, straight
            // up, and gets the longer mark.
            float a = MathF.PI * (1.15f + (0.07f * i));
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            c.StrokeLine(centre + (dir * 92), centre + (dir * (i == 5 ? 80 : 86)), 2, UITheme.TextMuted);
        }

        // The needle swings in from flat and settles on the note.
        float settle = MathF.Exp(-t * 1.2f) * MathF.Cos(t * 5f);
        // Settle 1 puts the needle at 1.2π, left of centre, and 0 puts it upright at 1.5π.
        float angle = MathF.PI * (1.5f - (0.3f * settle));
        var needle = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        // Also true briefly whenever the needle sweeps through the centre; it holds for good once
        // the decay is below 0.08, after about 2.1 s.
        bool inTune = MathF.Abs(settle) < 0.08f;
        c.StrokeLine(centre, centre + (needle * 100), 3, inTune ? Color.FromHex(0x3CE08A) : UITheme.Text);
        c.FillCircle(centre.X, centre.Y, 9, UITheme.Text);
        c.FillCircle(160, 40, 16, inTune ? Color.FromHex(0x3CE08A) : new Color(1, 1, 1, 0.1f), 3);
    }

    private static float[] PadsAudio()
    {
        int n = (int)(Seconds * AudioRate);
        float[] s = new float[n];
        // The fixed seed keeps the noise, and so the clip, the same on each rendering.
        var noise = new Random(7);
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)AudioRate;
            double step = t * 4;
            // Dividing by 4 turns the fraction of a step into seconds since its start, from 0 to
            // just under 0.25.
            double inStep = (step - Math.Floor(step)) / 4;
            int index = (int)step % 16;
            double v = 0;
            if (index % 4 == 0)
            {
                // The kick's frequency term drops from 140 towards 50 as the step goes on.
                double f = 50 + (90 * Math.Exp(-inStep * 40));
                v += 0.6 * Math.Sin(2 * Math.PI * f * inStep) * Math.Exp(-inStep * 9);
            }

            v += 0.12 * ((noise.NextDouble() * 2) - 1) * Math.Exp(-inStep * 60);
            s[i] = (float)(v * Fade(t));
        }

        return s;
    }

    private static float[] TunerAudio()
    {
        int n = (int)(Seconds * AudioRate);
        float[] s = new float[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = i / (double)AudioRate;
            double detune = Math.Exp(-t * 1.2) * Math.Cos(t * 5);
            // Detune 1 lowers the tone to about 397 Hz, and 0 gives 440 Hz.
            double f = 440 * Math.Pow(2, -0.3 * detune / 2);
            // The phase is summed sample by sample because the frequency changes; computing it
            // from f times t would bend the pitch wrongly.
            phase += 2 * Math.PI * f / AudioRate;
            s[i] = (float)(0.25 * (Math.Sin(phase) + (0.3 * Math.Sin(2 * phase))) * Fade(t));
        }

        return s;
    }

    /// <summary>
    /// Rises over the first 0.05 s and falls over the last 0.3 s, so the track starts and ends near
    /// silence without clicks; at t = 3.85 the factor is 0.5.
    /// </summary>
    private static double Fade(double t) => Math.Min(1, Math.Min(t / 0.05, (Seconds - t) / 0.3));
}
