using System.Numerics;
using Quelmora.Platform.UI.Rendering;
using Raylib_cs;

namespace Quelmora.Desktop.Rendering;

/// <summary>
/// Draws a UI <see cref="DrawList"/> with Raylib between BeginDrawing and EndDrawing. Uploads each texture of the
/// list once and again only when its version changes, then drops the pixels of pages that can be drawn again; draws quads through rlgl's batch (consecutive quads of one
/// texture become one draw call); clips with the GPU scissor in framebuffer pixels, so it is right on high-DPI
/// framebuffers too. Blending is premultiplied alpha, which is what the UI's textures hold.
/// Main (window) thread only.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    private readonly Dictionary<int, GpuTexture> gpu = [];
    private uint[] slotIds = new uint[8];
    private Texture2D feather;

    /// <summary>Number of texture uploads (first loads and refreshes) so far, for diagnostics and tests.</summary>
    public int Uploads { get; private set; }

    /// <summary>
    /// Renders the list. <paramref name="windowWidth"/> × <paramref name="windowHeight"/> is the size of the current
    /// drawing space (Raylib's screen size); the list's own pixel space (<see cref="DrawList.Width"/>) is mapped onto it,
    /// so a list made for the framebuffer of a high-DPI window lands one texel per physical pixel.
    /// </summary>
    public void Render(DrawList list, int windowWidth, int windowHeight)
    {
        if (list.Count == 0 || windowWidth <= 0 || windowHeight <= 0)
            return;
        SyncTextures(list);
        float sx = list.Width > 0 ? windowWidth / (float)list.Width : 1f;
        float sy = list.Height > 0 ? windowHeight / (float)list.Height : 1f;
        int fbW = Raylib.GetRenderWidth();
        int fbH = Raylib.GetRenderHeight();
        float fx = list.Width > 0 ? fbW / (float)list.Width : 1f;
        float fy = list.Height > 0 ? fbH / (float)list.Height : 1f;
        uint white = Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        // Mirrored widgets (negative scale) wind the other way; the UI is flat, so nothing is culled.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        bool scissorOn = false;
        foreach (ref readonly DrawCommand c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Scissor)
            {
                Rlgl.DrawRenderBatchActive();
                if (c.Scissor.IsEmpty)
                {
                    Rlgl.DisableScissorTest();
                    scissorOn = false;
                }
                else
                {
                    int x0 = (int)MathF.Floor(c.Scissor.X * fx);
                    int y0 = (int)MathF.Floor(c.Scissor.Y * fy);
                    int x1 = (int)MathF.Ceiling((c.Scissor.X + c.Scissor.Width) * fx);
                    int y1 = (int)MathF.Ceiling((c.Scissor.Y + c.Scissor.Height) * fy);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, fbH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissorOn = true;
                }
                continue;
            }
            byte a = (byte)(c.Color >> 24);
            float k = a / 255f;
            if (c.Kind == DrawCommandKind.Line)
            {
                DrawFeatheredLine(in c, sx, sy, 1f / Math.Max(1e-3f, (fx + fy) * 0.5f), (byte)((c.Color & 0xFF) * k), (byte)(((c.Color >> 8) & 0xFF) * k), (byte)(((c.Color >> 16) & 0xFF) * k), a);
                continue;
            }
            uint tex = c.Texture >= 0 && c.Texture < list.Textures.Count ? slotIds[c.Texture] : white;
            Rlgl.CheckRenderBatchLimit(4);
            Rlgl.SetTexture(tex);
            Rlgl.Begin(DrawMode.Quads);
            Rlgl.Color4ub((byte)((c.Color & 0xFF) * k), (byte)(((c.Color >> 8) & 0xFF) * k), (byte)(((c.Color >> 16) & 0xFF) * k), a);
            Rlgl.Normal3f(0, 0, 1);
            Rlgl.TexCoord2f(c.U0, c.V0);
            Rlgl.Vertex2f(c.P0.X * sx, c.P0.Y * sy);
            Rlgl.TexCoord2f(c.U0, c.V1);
            Rlgl.Vertex2f(c.P1.X * sx, c.P1.Y * sy);
            Rlgl.TexCoord2f(c.U1, c.V1);
            Rlgl.Vertex2f(c.P2.X * sx, c.P2.Y * sy);
            Rlgl.TexCoord2f(c.U1, c.V0);
            Rlgl.Vertex2f(c.P3.X * sx, c.P3.Y * sy);
            Rlgl.End();
        }
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (scissorOn)
            Rlgl.DisableScissorTest();
        Raylib.EndBlendMode();
        Rlgl.EnableBackfaceCulling();
    }

    /// <summary>
    /// A line segment with soft long edges: a solid core and, on each side, a strip one framebuffer pixel wide whose
    /// alpha falls from full to none across the line's true edge, so slanted lines and arcs are smooth without a
    /// multisampled framebuffer. The strips sample a two-texel ramp (opaque, clear) between its texel centres.
    /// Half a pixel more at each end closes the wedge a polyline leaves on the outside of each joint.
    /// </summary>
    private void DrawFeatheredLine(in DrawCommand c, float sx, float sy, float pixel, byte r, byte g, byte b, byte a)
    {
        Vector2 across = c.P1 - c.P0;
        float width = across.Length();
        if (width < 1e-4f)
            return;
        Vector2 normal = across / width;
        Vector2 start = (c.P0 + c.P1) * 0.5f;
        Vector2 end = (c.P2 + c.P3) * 0.5f;
        Vector2 along = new Vector2(normal.Y, -normal.X) * (pixel * 0.5f);
        if (Vector2.Dot(along, end - start) < 0)
            along = -along;
        start -= along;
        end += along;
        Vector2 inner = normal * Math.Max(0f, (width - pixel) * 0.5f);
        Vector2 outer = normal * ((width + pixel) * 0.5f);
        Rlgl.CheckRenderBatchLimit(12);
        Rlgl.SetTexture(FeatherTexture());
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(r, g, b, a);
        Rlgl.Normal3f(0, 0, 1);
        Strip(start - inner, start + inner, end + inner, end - inner, Opaque, Opaque);
        Strip(start + inner, start + outer, end + outer, end + inner, Opaque, Clear);
        Strip(start - outer, start - inner, end - inner, end - outer, Clear, Opaque);
        Rlgl.End();

        void Strip(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float u0, float u1)
        {
            Rlgl.TexCoord2f(u0, 0.5f);
            Rlgl.Vertex2f(p0.X * sx, p0.Y * sy);
            Rlgl.TexCoord2f(u1, 0.5f);
            Rlgl.Vertex2f(p1.X * sx, p1.Y * sy);
            Rlgl.TexCoord2f(u1, 0.5f);
            Rlgl.Vertex2f(p2.X * sx, p2.Y * sy);
            Rlgl.TexCoord2f(u0, 0.5f);
            Rlgl.Vertex2f(p3.X * sx, p3.Y * sy);
        }
    }

    /// <summary>Texel centres of the feather ramp: the opaque texel and the clear one.</summary>
    private const float Opaque = 0.25f;

    private const float Clear = 0.75f;

    private unsafe uint FeatherTexture()
    {
        if (feather.Id != 0)
            return feather.Id;
        // premultiplied white, then nothing
        uint* texels = stackalloc uint[] { 0xFFFFFFFF, 0 };
        var image = new Image { Data = texels, Width = 2, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        feather = Raylib.LoadTextureFromImage(image);
        Raylib.SetTextureWrap(feather, TextureWrap.Clamp);
        Raylib.SetTextureFilter(feather, TextureFilter.Bilinear);
        return feather.Id;
    }

    private unsafe void SyncTextures(DrawList list)
    {
        if (slotIds.Length < list.Textures.Count)
            slotIds = new uint[list.Textures.Count * 2];
        for (int i = 0; i < list.Textures.Count; i++)
        {
            TextureSource src = list.Textures[i];
            bool known = gpu.TryGetValue(src.Id, out GpuTexture g);
            if (!known && !src.HasPixels)
                src.Redraw?.Invoke();
            if ((!known || g.Version != src.Version) && src.HasPixels)
            {
                fixed (byte* p = src.Pixels)
                {
                    if (g.Texture.Id != 0 && g.Texture.Width == src.Width && g.Texture.Height == src.Height)
                    {
                        Raylib.UpdateTexture(g.Texture, p);
                    }
                    else
                    {
                        if (g.Texture.Id != 0)
                            Raylib.UnloadTexture(g.Texture);
                        var image = new Image
                        {
                            Data = p,
                            Width = src.Width,
                            Height = src.Height,
                            Mipmaps = 1,
                            Format = src.Layout == TexelLayout.GreyAlpha ? PixelFormat.UncompressedGrayAlpha : PixelFormat.UncompressedR8G8B8A8,
                        };
                        g.Texture = Raylib.LoadTextureFromImage(image);
                        Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
                    }
                }
                Raylib.SetTextureFilter(g.Texture, src.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                g.Version = src.Version;
                gpu[src.Id] = g;
                Uploads++;
                if (src.Redraw is not null)
                    src.ReleasePixels();
            }
            slotIds[i] = g.Texture.Id;
        }
    }

    public void Dispose()
    {
        foreach (GpuTexture g in gpu.Values)
        {
            if (g.Texture.Id != 0)
                Raylib.UnloadTexture(g.Texture);
        }
        gpu.Clear();
        if (feather.Id != 0)
        {
            Raylib.UnloadTexture(feather);
            feather = default;
        }
    }

    private struct GpuTexture
    {
        public Texture2D Texture;
        public int Version;
    }
}
