using System.Numerics;

namespace Quelmora.Platform.UI.Rendering;

public enum DrawCommandKind : byte
{
    /// <summary>A textured, tinted quad (also an untextured one when <see cref="DrawCommand.Texture"/> is -1).</summary>
    Quad,

    /// <summary>A segment of a polyline, already expanded to a quad of its width.</summary>
    Line,

    /// <summary>From here on, draw only inside <see cref="DrawCommand.Scissor"/> (or everywhere when it is empty).</summary>
    Scissor,
}

/// <summary>An integer pixel rectangle, origin top-left. Width or height 0 means "no clipping" for scissor commands.</summary>
public readonly record struct PixelRect(int X, int Y, int Width, int Height)
{
    public bool IsEmpty => Width <= 0 || Height <= 0;
}

/// <summary>
/// One drawing step. Corners are window pixels (origin top-left, y down) in the order top-left, bottom-left,
/// bottom-right, top-right of the source image; UVs are normalised, and each corner takes
/// (U0,V0), (U0,V1), (U1,V1), (U1,V0) in that order, so swapping U0 and U1 flips the image.
/// <see cref="Color"/> is straight (not premultiplied) RGBA8, R in the lowest byte.
/// </summary>
public struct DrawCommand
{
    public DrawCommandKind Kind;
    public int Texture;
    public Vector2 P0;
    public Vector2 P1;
    public Vector2 P2;
    public Vector2 P3;
    public float U0;
    public float V0;
    public float U1;
    public float V1;
    public uint Color;
    public PixelRect Scissor;
}

/// <summary>
/// The UI's output for one frame: a flat list of commands in drawing order plus the textures they refer to
/// (by index into <see cref="Textures"/>). Reused frame after frame: <see cref="Clear"/> keeps the storage, so a
/// steady frame allocates nothing. Main thread only.
/// </summary>
public sealed class DrawList
{
    private DrawCommand[] commands = new DrawCommand[256];
    private readonly List<TextureSource> textures = [];
    private PixelRect scissor;

    /// <summary>Window size in pixels the commands were made for.</summary>
    public int Width { get; set; }

    public int Height { get; set; }

    public int Count { get; private set; }

    public IReadOnlyList<TextureSource> Textures => textures;

    public ReadOnlySpan<DrawCommand> Commands => commands.AsSpan(0, Count);

    public ref readonly DrawCommand this[int index] => ref commands[index];

    public void Clear()
    {
        Count = 0;
        textures.Clear();
        scissor = default;
    }

    /// <summary>
    /// A fingerprint of what the list draws: its size, commands and the textures' versions. Two lists with the same
    /// fingerprint draw the same picture (up to a hash collision), so a host may skip presenting an unchanged one.
    /// </summary>
    public int ContentHash()
    {
        var hash = new HashCode();
        hash.Add(Width);
        hash.Add(Height);
        hash.AddBytes(System.Runtime.InteropServices.MemoryMarshal.AsBytes(Commands));
        foreach (TextureSource t in textures)
        {
            hash.Add(t.Id);
            hash.Add(t.Version);
        }
        return hash.ToHashCode();
    }

    /// <summary>The slot of a texture in <see cref="Textures"/>, adding it on first use this frame.</summary>
    public int UseTexture(TextureSource texture)
    {
        for (int i = 0; i < textures.Count; i++)
        {
            if (ReferenceEquals(textures[i], texture))
                return i;
        }
        textures.Add(texture);
        return textures.Count - 1;
    }

    /// <summary>Clips what follows to <paramref name="rect"/>; an empty rectangle switches clipping off. Repeats are dropped.</summary>
    public void SetScissor(PixelRect rect)
    {
        if (rect.IsEmpty)
            rect = default;
        if (rect == scissor)
            return;
        scissor = rect;
        ref DrawCommand c = ref Next();
        c.Kind = DrawCommandKind.Scissor;
        c.Scissor = rect;
        c.Texture = -1;
    }

    public PixelRect CurrentScissor => scissor;

    public void AddQuad(int texture, Vector2 topLeft, Vector2 bottomLeft, Vector2 bottomRight, Vector2 topRight, float u0, float v0, float u1, float v1, uint color)
    {
        if ((color >> 24) == 0)
            return;
        ref DrawCommand c = ref Next();
        c.Kind = DrawCommandKind.Quad;
        c.Texture = texture;
        c.P0 = topLeft;
        c.P1 = bottomLeft;
        c.P2 = bottomRight;
        c.P3 = topRight;
        c.U0 = u0;
        c.V0 = v0;
        c.U1 = u1;
        c.V1 = v1;
        c.Color = color;
    }

    /// <summary>An axis-aligned quad.</summary>
    public void AddRect(int texture, float x, float y, float w, float h, float u0, float v0, float u1, float v1, uint color) =>
        AddQuad(texture, new Vector2(x, y), new Vector2(x, y + h), new Vector2(x + w, y + h), new Vector2(x + w, y), u0, v0, u1, v1, color);

    /// <summary>A line segment <paramref name="width"/> pixels wide, untextured.</summary>
    public void AddLine(Vector2 a, Vector2 b, float width, uint color)
    {
        Vector2 d = b - a;
        float len = d.Length();
        if (len < 1e-4f || (color >> 24) == 0)
            return;
        Vector2 n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        ref DrawCommand c = ref Next();
        c.Kind = DrawCommandKind.Line;
        c.Texture = -1;
        c.P0 = a - n;
        c.P1 = a + n;
        c.P2 = b + n;
        c.P3 = b - n;
        c.U0 = c.V0 = 0;
        c.U1 = c.V1 = 1;
        c.Color = color;
    }

    private ref DrawCommand Next()
    {
        if (Count == commands.Length)
            Array.Resize(ref commands, commands.Length * 2);
        return ref commands[Count++];
    }
}
