using System.Numerics;

namespace Quelmora.Platform.UI.Art;

/// <summary>How a shape is coloured: one colour, or a linear gradient between two points (canvas units).</summary>
public readonly struct Paint
{
    public readonly Color From;
    public readonly Color To;
    public readonly Vector2 Start;
    public readonly Vector2 End;
    public readonly bool IsGradient;

    public Paint(Color solid)
    {
        From = solid;
        To = solid;
        Start = default;
        End = default;
        IsGradient = false;
    }

    public Paint(Color from, Vector2 start, Color to, Vector2 end)
    {
        From = from;
        To = to;
        Start = start;
        End = end;
        IsGradient = true;
    }

    public static implicit operator Paint(Color c) => new(c);

    /// <summary>A vertical gradient from <paramref name="top"/> at y0 to <paramref name="bottom"/> at y1.</summary>
    public static Paint Vertical(Color top, float y0, Color bottom, float y1) => new(top, new Vector2(0, y0), bottom, new Vector2(0, y1));
}

/// <summary>
/// Anti-aliased software rasteriser for sprite art. Shapes are given in art units (y down) and drawn at
/// <see cref="Scale"/> pixels per unit, so the same art stays crisp at any display scale. Coverage comes from the
/// exact signed distance to each shape, so edges are smooth at one pixel without supersampling.
/// Pixels are premultiplied RGBA floats until exported.
/// </summary>
public sealed class VectorCanvas
{
    private readonly float[] px;

    public VectorCanvas(int width, int height, float scale)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), "canvas must be at least 1 x 1 pixel");
        Width = width;
        Height = height;
        Scale = scale;
        px = new float[width * height * 4];
    }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Pixels per art unit.</summary>
    public float Scale { get; }

    /// <summary>Art-space translation applied to every shape (lets one drawing be placed anywhere).</summary>
    public Vector2 Offset { get; set; }

    public void FillRoundRect(float x, float y, float w, float h, float radius, Paint paint, float softness = 0)
    {
        float r = Math.Min(radius, Math.Min(w, h) * 0.5f);
        Fill(new RoundRectShape(Map(new Vector2(x + (w * 0.5f), y + (h * 0.5f))), new Vector2(w, h) * 0.5f * Scale, r * Scale, 0), paint, softness);
    }

    public void StrokeRoundRect(float x, float y, float w, float h, float radius, float thickness, Paint paint)
    {
        float r = Math.Min(radius, Math.Min(w, h) * 0.5f);
        float inset = thickness * 0.5f;
        Fill(new RoundRectShape(Map(new Vector2(x + (w * 0.5f), y + (h * 0.5f))), (new Vector2(w, h) * 0.5f - new Vector2(inset)) * Scale, Math.Max(0, r - inset) * Scale, inset * Scale), paint, 0);
    }

    public void FillCircle(float cx, float cy, float radius, Paint paint, float softness = 0) =>
        Fill(new CircleShape(Map(new Vector2(cx, cy)), radius * Scale, 0), paint, softness);

    /// <summary>A ring centred on the circle of radius <paramref name="radius"/>, <paramref name="thickness"/> wide.</summary>
    public void StrokeCircle(float cx, float cy, float radius, float thickness, Paint paint) =>
        Fill(new CircleShape(Map(new Vector2(cx, cy)), radius * Scale, thickness * 0.5f * Scale), paint, 0);

    /// <summary>An arc of a ring from angle a0 to a1 (radians, 0 = +x, clockwise on screen since y points down).</summary>
    public void StrokeArc(float cx, float cy, float radius, float thickness, float a0, float a1, Paint paint) =>
        Fill(new ArcShape(Map(new Vector2(cx, cy)), radius * Scale, thickness * 0.5f * Scale, a0, a1), paint, 0);

    public void StrokeLine(Vector2 a, Vector2 b, float width, Paint paint) =>
        Fill(new CapsuleShape(Map(a), Map(b), width * 0.5f * Scale), paint, 0);

    /// <summary>Polyline of round-capped segments.</summary>
    public void StrokePolyline(ReadOnlySpan<Vector2> points, float width, Paint paint)
    {
        for (int i = 0; i + 1 < points.Length; i++)
            StrokeLine(points[i], points[i + 1], width, paint);
    }

    /// <summary>
    /// Fills a polygon (even-odd rule). <paramref name="grow"/> expands it by that many units with round corners,
    /// so a rounded triangle is its inset triangle grown by the corner radius.
    /// </summary>
    public void FillPolygon(ReadOnlySpan<Vector2> points, Paint paint, float grow = 0, float softness = 0)
    {
        if (points.Length < 3)
            return;
        var mapped = new Vector2[points.Length];
        for (int i = 0; i < points.Length; i++)
            mapped[i] = Map(points[i]);
        Fill(new PolygonShape(mapped, grow * Scale), paint, softness);
    }

    /// <summary>Erases (makes transparent) where the circle covers, for cut-outs.</summary>
    public void ClearCircle(float cx, float cy, float radius) =>
        Erase(new CircleShape(Map(new Vector2(cx, cy)), radius * Scale, 0));

    private Vector2 Map(Vector2 p) => (p + Offset) * Scale;

    private void Fill<TShape>(TShape shape, Paint paint, float softness)
        where TShape : struct, IShape
    {
        float soft = Math.Max(1f, softness * Scale);
        (Vector2 min, Vector2 max) = shape.Bounds();
        float pad = soft + 1;
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - pad));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y - pad));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + pad));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + pad));
        Vector2 gradStart = (paint.Start + Offset) * Scale;
        Vector2 gradDir = ((paint.End + Offset) * Scale) - gradStart;
        float gradLen2 = gradDir.LengthSquared();
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float d = shape.Distance(p);
                float cov = Math.Clamp(0.5f - (d / soft), 0f, 1f);
                if (cov <= 0)
                    continue;
                Color c = paint.From;
                if (paint.IsGradient && gradLen2 > 0)
                {
                    float t = Math.Clamp(Vector2.Dot(p - gradStart, gradDir) / gradLen2, 0f, 1f);
                    c = Color.LerpUnclamped(paint.From, paint.To, t);
                }
                float a = c.A * cov;
                int i = ((y * Width) + x) * 4;
                float keep = 1 - a;
                px[i] = (c.R * a) + (px[i] * keep);
                px[i + 1] = (c.G * a) + (px[i + 1] * keep);
                px[i + 2] = (c.B * a) + (px[i + 2] * keep);
                px[i + 3] = a + (px[i + 3] * keep);
            }
        }
    }

    private void Erase<TShape>(TShape shape)
        where TShape : struct, IShape
    {
        (Vector2 min, Vector2 max) = shape.Bounds();
        int x0 = Math.Max(0, (int)MathF.Floor(min.X - 2));
        int y0 = Math.Max(0, (int)MathF.Floor(min.Y - 2));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + 2));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + 2));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float cov = Math.Clamp(0.5f - shape.Distance(new Vector2(x + 0.5f, y + 0.5f)), 0f, 1f);
                int i = ((y * Width) + x) * 4;
                float keep = 1 - cov;
                px[i] *= keep;
                px[i + 1] *= keep;
                px[i + 2] *= keep;
                px[i + 3] *= keep;
            }
        }
    }

    /// <summary>Reads one pixel as premultiplied RGBA.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return new Color(px[i], px[i + 1], px[i + 2], px[i + 3]);
    }

    /// <summary>Copies the canvas as premultiplied 8-bit RGBA into <paramref name="dst"/> at (dx, dy) of a buffer <paramref name="dstWidth"/> pixels wide.</summary>
    public void CopyTo(byte[] dst, int dstWidth, int dx, int dy)
    {
        for (int y = 0; y < Height; y++)
        {
            int di = (((dy + y) * dstWidth) + dx) * 4;
            int si = y * Width * 4;
            for (int k = 0; k < Width * 4; k++)
                dst[di + k] = (byte)(Math.Clamp(px[si + k], 0f, 1f) * 255f + 0.5f);
        }
    }

    private interface IShape
    {
        float Distance(Vector2 p);
        (Vector2 Min, Vector2 Max) Bounds();
    }

    private readonly struct RoundRectShape(Vector2 centre, Vector2 half, float radius, float halfStroke) : IShape
    {
        public float Distance(Vector2 p)
        {
            Vector2 q = Vector2.Abs(p - centre) - half + new Vector2(radius);
            float outside = Vector2.Max(q, Vector2.Zero).Length();
            float d = outside + Math.Min(Math.Max(q.X, q.Y), 0) - radius;
            return halfStroke > 0 ? MathF.Abs(d) - halfStroke : d;
        }

        public (Vector2 Min, Vector2 Max) Bounds() => (centre - half - new Vector2(halfStroke), centre + half + new Vector2(halfStroke));
    }

    private readonly struct CircleShape(Vector2 centre, float radius, float halfStroke) : IShape
    {
        public float Distance(Vector2 p)
        {
            float d = Vector2.Distance(p, centre) - radius;
            return halfStroke > 0 ? MathF.Abs(d) - halfStroke : d;
        }

        public (Vector2 Min, Vector2 Max) Bounds() => (centre - new Vector2(radius + halfStroke), centre + new Vector2(radius + halfStroke));
    }

    private readonly struct ArcShape(Vector2 centre, float radius, float halfStroke, float a0, float a1) : IShape
    {
        public float Distance(Vector2 p)
        {
            Vector2 v = p - centre;
            float ang = MathF.Atan2(v.Y, v.X);
            float span = a1 - a0;
            float rel = ang - a0;
            while (rel < 0)
                rel += MathF.Tau;
            while (rel >= MathF.Tau)
                rel -= MathF.Tau;
            if (rel <= span)
                return MathF.Abs(v.Length() - radius) - halfStroke;
            Vector2 e0 = centre + (new Vector2(MathF.Cos(a0), MathF.Sin(a0)) * radius);
            Vector2 e1 = centre + (new Vector2(MathF.Cos(a1), MathF.Sin(a1)) * radius);
            return Math.Min(Vector2.Distance(p, e0), Vector2.Distance(p, e1)) - halfStroke;
        }

        public (Vector2 Min, Vector2 Max) Bounds() => (centre - new Vector2(radius + halfStroke), centre + new Vector2(radius + halfStroke));
    }

    private readonly struct CapsuleShape(Vector2 a, Vector2 b, float halfWidth) : IShape
    {
        public float Distance(Vector2 p) => SegmentDistance(p, a, b) - halfWidth;

        public (Vector2 Min, Vector2 Max) Bounds() => (Vector2.Min(a, b) - new Vector2(halfWidth), Vector2.Max(a, b) + new Vector2(halfWidth));
    }

    private readonly struct PolygonShape(Vector2[] pts, float round) : IShape
    {
        public float Distance(Vector2 p)
        {
            float best = float.MaxValue;
            bool inside = false;
            for (int i = 0, j = pts.Length - 1; i < pts.Length; j = i++)
            {
                Vector2 a = pts[j];
                Vector2 b = pts[i];
                best = Math.Min(best, SegmentDistance(p, a, b));
                if ((b.Y > p.Y) != (a.Y > p.Y) && p.X < ((a.X - b.X) * (p.Y - b.Y) / (a.Y - b.Y)) + b.X)
                    inside = !inside;
            }
            // Growing by a radius is the Minkowski sum with a disc: the corners come out round.
            return (inside ? -best : best) - round;
        }

        public (Vector2 Min, Vector2 Max) Bounds()
        {
            Vector2 min = pts[0];
            Vector2 max = pts[0];
            foreach (Vector2 q in pts)
            {
                min = Vector2.Min(min, q);
                max = Vector2.Max(max, q);
            }
            return (min - new Vector2(round), max + new Vector2(round));
        }
    }

    private static float SegmentDistance(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 > 0 ? Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f) : 0f;
        return Vector2.Distance(p, a + (ab * t));
    }
}
