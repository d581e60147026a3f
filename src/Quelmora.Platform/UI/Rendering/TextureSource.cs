namespace Quelmora.Platform.UI.Rendering;

/// <summary>How a <see cref="TextureSource"/> lays out its texels.</summary>
public enum TexelLayout
{
    /// <summary>Premultiplied 8-bit RGBA, 4 bytes a texel.</summary>
    Rgba,

    /// <summary>
    /// Premultiplied 8-bit grey and alpha, 2 bytes a texel, drawn as (grey, grey, grey, alpha): half the memory of
    /// <see cref="Rgba"/> for a page without colour (glyphs, white on transparent), on the GPU as well.
    /// </summary>
    GreyAlpha,
}

/// <summary>
/// A texture the UI draws from: premultiplied 8-bit pixels in its <see cref="Layout"/>, row 0 at the top. The host
/// uploads it once per <see cref="Version"/>; whoever changes <see cref="Pixels"/> calls <see cref="MarkChanged"/>.
/// Main thread only.
/// </summary>
public sealed class TextureSource
{
    private static int nextId;

    public TextureSource(string name, int width, int height, TexelLayout layout = TexelLayout.Rgba)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        Layout = layout;
        BytesPerTexel = layout == TexelLayout.GreyAlpha ? 2 : 4;
        Resize(width, height);
    }

    public TexelLayout Layout { get; }

    /// <summary>4 for <see cref="TexelLayout.Rgba"/>, 2 for <see cref="TexelLayout.GreyAlpha"/>.</summary>
    public int BytesPerTexel { get; }

    /// <summary>Unique for the process; the host keys its GPU textures by it.</summary>
    public int Id { get; }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Width × Height × <see cref="BytesPerTexel"/> bytes.</summary>
    public byte[] Pixels { get; private set; } = [];

    /// <summary>Bumped by every change; starts at 1.</summary>
    public int Version { get; private set; }

    /// <summary>Use bilinear filtering (art drawn at a scale) rather than nearest (pixel-exact glyphs).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>
    /// Draws the whole page again (after a <see cref="Resize"/>) for a host that needs the pixels after they were
    /// released. A texture that has one may have its pixels dropped by a host once uploaded (<see cref="ReleasePixels"/>):
    /// given for pages drawn anew as a whole whenever they change, never for ones changed in place.
    /// </summary>
    public Action? Redraw { get; init; }

    /// <summary>Whether <see cref="Pixels"/> holds the page (false once a host has released them).</summary>
    public bool HasPixels => Pixels.Length == Width * Height * BytesPerTexel;

    /// <summary>
    /// Drops the pixel buffer (the GPU keeps its copy); size and version stay. The next <see cref="Resize"/> gives a
    /// buffer again.
    /// </summary>
    public void ReleasePixels() => Pixels = [];

    /// <summary>Replaces the pixel buffer with a cleared one of the new size.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * BytesPerTexel];
        Version++;
    }

    public void MarkChanged() => Version++;

    /// <summary>Reads one pixel as premultiplied 8-bit RGBA (R in the lowest byte), whatever the layout.</summary>
    public uint GetPixel(int x, int y)
    {
        int i = ((y * Width) + x) * BytesPerTexel;
        if (Layout == TexelLayout.GreyAlpha)
        {
            uint grey = Pixels[i];
            return grey | (grey << 8) | (grey << 16) | ((uint)Pixels[i + 1] << 24);
        }

        return Pixels[i] | ((uint)Pixels[i + 1] << 8) | ((uint)Pixels[i + 2] << 16) | ((uint)Pixels[i + 3] << 24);
    }
}
