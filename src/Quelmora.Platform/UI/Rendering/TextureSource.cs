namespace Quelmora.Platform.UI.Rendering;

/// <summary>
/// A texture the UI draws from: premultiplied 8-bit RGBA pixels, row 0 at the top. The host uploads it once
/// per <see cref="Version"/>; whoever changes <see cref="Pixels"/> calls <see cref="MarkChanged"/>.
/// Main thread only.
/// </summary>
public sealed class TextureSource
{
    private static int nextId;

    public TextureSource(string name, int width, int height)
    {
        Name = name;
        Id = Interlocked.Increment(ref nextId);
        Resize(width, height);
    }

    /// <summary>Unique for the process; the host keys its GPU textures by it.</summary>
    public int Id { get; }

    public string Name { get; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Width × Height × 4 bytes, premultiplied RGBA.</summary>
    public byte[] Pixels { get; private set; } = [];

    /// <summary>Bumped by every change; starts at 1.</summary>
    public int Version { get; private set; }

    /// <summary>Use bilinear filtering (art drawn at a scale) rather than nearest (pixel-exact glyphs).</summary>
    public bool Smooth { get; set; } = true;

    /// <summary>Replaces the pixel buffer with a cleared one of the new size.</summary>
    public void Resize(int width, int height)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(width, 1);
        ArgumentOutOfRangeException.ThrowIfLessThan(height, 1);
        Width = width;
        Height = height;
        Pixels = new byte[width * height * 4];
        Version++;
    }

    public void MarkChanged() => Version++;

    /// <summary>Reads one pixel as premultiplied 8-bit RGBA (R in the lowest byte).</summary>
    public uint GetPixel(int x, int y)
    {
        var i = ((y * Width) + x) * 4;
        return Pixels[i] | ((uint)Pixels[i + 1] << 8) | ((uint)Pixels[i + 2] << 16) | ((uint)Pixels[i + 3] << 24);
    }
}
