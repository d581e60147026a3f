using System.Numerics;
using Quelmora.Platform.UI.Art;
using Quelmora.Platform.UI.Rendering;

namespace Quelmora.Platform.UI;

/// <summary>A sprite of an atlas: native size and 9-slice border in UI units, and its pixel rectangle in the page.</summary>
public readonly record struct AtlasSprite(string Name, Vector2 Size, Vector4 Border, int X, int Y, int PixelWidth, int PixelHeight);

/// <summary>
/// A sprite atlas whose art is vector drawings rasterised into one texture page for the current display scale.
/// <see cref="EnsureScale"/> re-rasterises when the pixels-per-unit change, so sprites stay sharp on any window.
/// Main thread only.
/// </summary>
public sealed class UIAtlas
{
    private readonly List<SpriteDefinition> definitions = [];
    private readonly Dictionary<string, int> index = new(StringComparer.Ordinal);
    private readonly Lock sync = new();
    private AtlasSprite[] sprites = [];

    public UIAtlas(string name, IEnumerable<SpriteDefinition> art)
    {
        Name = name;
        foreach (var d in art)
        {
            if (index.ContainsKey(d.Name))
                throw new ArgumentException($"sprite '{d.Name}' is defined twice in atlas '{name}'", nameof(art));
            index[d.Name] = definitions.Count;
            definitions.Add(d);
        }
        // the page is rasterised whole for each scale, so once on the GPU it need not stay in memory
        Texture = new TextureSource(name, 1, 1) { Redraw = RasteriseAgain };
    }

    public string Name { get; }
    public TextureSource Texture { get; }

    /// <summary>Pixels per UI unit the page was last rasterised for; 0 before the first rasterisation.</summary>
    public float PixelScale { get; private set; }

    /// <summary>Bumps whenever the page is re-rasterised, so cached sprite lookups can notice.</summary>
    public int Generation { get; private set; }

    public IEnumerable<string> SpriteNames => definitions.Select(d => d.Name);
    public int Count => definitions.Count;

    public bool Contains(string? name) => name is not null && index.ContainsKey(name);

    /// <summary>The sprite's native size in UI units, without rasterising.</summary>
    public bool TryGetSize(string? name, out Vector2 size)
    {
        size = default;
        if (name is null || !index.TryGetValue(name, out var i))
            return false;
        size = new Vector2(definitions[i].Width, definitions[i].Height);
        return true;
    }

    /// <summary>Index of a sprite for fast repeated access, or -1 when the atlas has no such sprite.</summary>
    public int IndexOf(string? name) => name is not null && index.TryGetValue(name, out var i) ? i : -1;

    public bool TryGetSprite(string? name, out AtlasSprite sprite)
    {
        var i = IndexOf(name);
        if (i < 0)
        {
            sprite = default;
            return false;
        }
        if (PixelScale <= 0)
            EnsureScale(1);
        sprite = Volatile.Read(ref sprites)[i];
        return true;
    }

    public AtlasSprite GetSprite(int spriteIndex)
    {
        if (PixelScale <= 0)
            EnsureScale(1);
        return Volatile.Read(ref sprites)[spriteIndex];
    }

    private float wantedScale;
    private int wantedFrames;
    private int lastTrackFrame = -1;

    /// <summary>
    /// Told by every sprite drawn at a display scale. The first time the page is rasterised at once; later changes
    /// (a window being resized) re-rasterise once the new scale has held for a few displayed frames, so a drag-resize
    /// does not rasterise on every step.
    /// </summary>
    public void Track(float pixelsPerUnit, int frame)
    {
        if (PixelScale > 0 && MathF.Abs(pixelsPerUnit - PixelScale) < 1e-3f && wantedFrames == 0)
            return;
        lock (sync)
        {
            if (PixelScale <= 0)
            {
                Rasterise(pixelsPerUnit);
                return;
            }
            if (MathF.Abs(pixelsPerUnit - PixelScale) < 1e-3f)
            {
                wantedFrames = 0;
                return;
            }
            if (MathF.Abs(pixelsPerUnit - wantedScale) > 1e-3f)
            {
                wantedScale = pixelsPerUnit;
                wantedFrames = 0;
                lastTrackFrame = frame;
                return;
            }
            if (frame != lastTrackFrame)
            {
                lastTrackFrame = frame;
                if (++wantedFrames >= 6)
                    Rasterise(pixelsPerUnit);
            }
        }
    }

    /// <summary>The page once more at its scale, for a host that released its pixels and needs them again.</summary>
    private void RasteriseAgain()
    {
        lock (sync)
        {
            var scale = PixelScale > 0 ? PixelScale : 1;
            PixelScale = 0;
            Rasterise(scale);
        }
    }

    /// <summary>Rasterises the whole page for <paramref name="pixelsPerUnit"/> unless it already is.</summary>
    public void EnsureScale(float pixelsPerUnit)
    {
        lock (sync)
            Rasterise(pixelsPerUnit);
    }

    private void Rasterise(float pixelsPerUnit)
    {
        pixelsPerUnit = Math.Clamp(pixelsPerUnit, 0.25f, 8f);
        if (MathF.Abs(pixelsPerUnit - PixelScale) < 1e-4f)
            return;
        var sizes = new (int W, int H)[definitions.Count];
        for (var i = 0; i < definitions.Count; i++)
        {
            var d = definitions[i];
            sizes[i] = (Math.Max(1, (int)MathF.Ceiling(d.Width * pixelsPerUnit)), Math.Max(1, (int)MathF.Ceiling(d.Height * pixelsPerUnit)));
        }
        var (side, pos) = AtlasPacker.Pack(sizes, padding: 2);
        Texture.Resize(side, side);
        var next = new AtlasSprite[definitions.Count];
        for (var i = 0; i < definitions.Count; i++)
        {
            var d = definitions[i];
            var canvas = new VectorCanvas(sizes[i].W, sizes[i].H, pixelsPerUnit);
            d.Draw(canvas);
            canvas.CopyTo(Texture.Pixels, side, pos[i].X, pos[i].Y);
            next[i] = new AtlasSprite(d.Name, new Vector2(d.Width, d.Height), d.Border, pos[i].X, pos[i].Y, sizes[i].W, sizes[i].H);
        }
        Volatile.Write(ref sprites, next);
        PixelScale = pixelsPerUnit;
        Texture.MarkChanged();
        Generation++;
    }
}
