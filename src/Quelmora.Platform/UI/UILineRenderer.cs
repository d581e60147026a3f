using System.Numerics;
using Quelmora.Platform.Core;

namespace Quelmora.Platform.UI;

/// <summary>
/// A polyline in its object's local UI units, drawn over the widgets of its panel; among line renderers of one
/// panel a higher <see cref="SortingOrder"/> draws later. Setting points allocates nothing once the count is set.
/// </summary>
public sealed class UILineRenderer : Behaviour
{
    private Vector3[] points = [];

    public int SortingOrder;
    public float StartWidth = 2;
    public float EndWidth = 2;
    public Color Color = Color.White;

    public float Width
    {
        get => StartWidth;
        set => StartWidth = EndWidth = value;
    }

    public int PositionCount
    {
        get => points.Length;
        set
        {
            int n = Math.Max(0, value);
            if (n != points.Length)
                Array.Resize(ref points, n);
        }
    }

    public void SetPosition(int index, Vector3 position) => points[index] = position;

    public Vector3 GetPosition(int index) => points[index];

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions.CopyTo(points);
    }

    internal void Fill(UIDrawContext ctx)
    {
        for (int i = 0; i + 1 < points.Length; i++)
        {
            float t = points.Length > 2 ? i / (float)(points.Length - 2) : 0;
            float w = StartWidth + ((EndWidth - StartWidth) * t);
            ctx.Line(new Vector2(points[i].X, points[i].Y), new Vector2(points[i + 1].X, points[i + 1].Y), w, Color);
        }
    }
}
