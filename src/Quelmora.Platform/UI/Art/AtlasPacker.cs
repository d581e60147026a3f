namespace Quelmora.Platform.UI.Art;

/// <summary>Shelf packer: places rectangles tallest first in rows of a square power-of-two page.</summary>
public static class AtlasPacker
{
    /// <summary>
    /// Packs sizes (with <paramref name="padding"/> pixels of gutter around each) and returns the page side and the
    /// top-left corner of each rectangle, in input order.
    /// </summary>
    public static (int Side, (int X, int Y)[] Positions) Pack(IReadOnlyList<(int W, int H)> sizes, int padding = 1, int maxSide = 8192)
    {
        long area = 0;
        int widest = 1;
        foreach ((int w, int h) in sizes)
        {
            area += (long)(w + (2 * padding)) * (h + (2 * padding));
            widest = Math.Max(widest, w + (2 * padding));
        }
        int side = 64;
        while (side < maxSide && ((long)side * side < area || side < widest))
            side *= 2;
        int[] order = Enumerable.Range(0, sizes.Count).OrderByDescending(i => sizes[i].H).ThenByDescending(i => sizes[i].W).ToArray();
        while (true)
        {
            if (TryPack(sizes, order, side, padding, out (int X, int Y)[]? pos))
                return (side, pos);
            if (side >= maxSide)
                throw new InvalidOperationException($"atlas does not fit into {maxSide} x {maxSide} pixels");
            side *= 2;
        }
    }

    private static bool TryPack(IReadOnlyList<(int W, int H)> sizes, int[] order, int side, int padding, out (int X, int Y)[] pos)
    {
        pos = new (int, int)[sizes.Count];
        int x = 0, y = 0, rowH = 0;
        foreach (int i in order)
        {
            int w = sizes[i].W + (2 * padding);
            int h = sizes[i].H + (2 * padding);
            if (x + w > side)
            {
                x = 0;
                y += rowH;
                rowH = 0;
            }
            if (y + h > side || w > side)
                return false;
            pos[i] = (x + padding, y + padding);
            x += w;
            rowH = Math.Max(rowH, h);
        }
        return true;
    }
}
