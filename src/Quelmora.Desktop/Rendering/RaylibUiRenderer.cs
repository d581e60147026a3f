using Quelmora.Platform.UI.Rendering;
using Raylib_cs;

namespace Quelmora.Desktop.Rendering;

/// <summary>
/// Draws a UI <see cref="DrawList"/> with Raylib between BeginDrawing and EndDrawing. Uploads each texture of the
/// list once and again only when its version changes; draws quads through rlgl's batch (consecutive quads of one
/// texture become one draw call); clips with the GPU scissor in framebuffer pixels, so it is right on high-DPI
/// framebuffers too. Blending is premultiplied alpha, which is what the UI's textures hold.
/// Main (window) thread only.
/// </summary>
public sealed class RaylibUiRenderer : IDisposable
{
    private readonly Dictionary<int, GpuTexture> gpu = [];
    private uint[] slotIds = new uint[8];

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
        var sx = list.Width > 0 ? windowWidth / (float)list.Width : 1f;
        var sy = list.Height > 0 ? windowHeight / (float)list.Height : 1f;
        var fbW = Raylib.GetRenderWidth();
        var fbH = Raylib.GetRenderHeight();
        var fx = list.Width > 0 ? fbW / (float)list.Width : 1f;
        var fy = list.Height > 0 ? fbH / (float)list.Height : 1f;
        var white = Rlgl.GetTextureIdDefault();
        Rlgl.DrawRenderBatchActive();
        // Mirrored widgets (negative scale) wind the other way; the UI is flat, so nothing is culled.
        Rlgl.DisableBackfaceCulling();
        Raylib.BeginBlendMode(BlendMode.AlphaPremultiply);
        var scissorOn = false;
        foreach (ref readonly var c in list.Commands)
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
                    var x0 = (int)MathF.Floor(c.Scissor.X * fx);
                    var y0 = (int)MathF.Floor(c.Scissor.Y * fy);
                    var x1 = (int)MathF.Ceiling((c.Scissor.X + c.Scissor.Width) * fx);
                    var y1 = (int)MathF.Ceiling((c.Scissor.Y + c.Scissor.Height) * fy);
                    Rlgl.EnableScissorTest();
                    Rlgl.Scissor(x0, fbH - y1, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
                    scissorOn = true;
                }
                continue;
            }
            var tex = c.Texture >= 0 && c.Texture < list.Textures.Count ? slotIds[c.Texture] : white;
            var a = (byte)(c.Color >> 24);
            var k = a / 255f;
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

    private unsafe void SyncTextures(DrawList list)
    {
        if (slotIds.Length < list.Textures.Count)
            slotIds = new uint[list.Textures.Count * 2];
        for (var i = 0; i < list.Textures.Count; i++)
        {
            var src = list.Textures[i];
            if (!gpu.TryGetValue(src.Id, out var g) || g.Version != src.Version)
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
                            Format = PixelFormat.UncompressedR8G8B8A8,
                        };
                        g.Texture = Raylib.LoadTextureFromImage(image);
                        Raylib.SetTextureWrap(g.Texture, TextureWrap.Clamp);
                    }
                }
                Raylib.SetTextureFilter(g.Texture, src.Smooth ? TextureFilter.Bilinear : TextureFilter.Point);
                g.Version = src.Version;
                gpu[src.Id] = g;
                Uploads++;
            }
            slotIds[i] = g.Texture.Id;
        }
    }

    public void Dispose()
    {
        foreach (var g in gpu.Values)
        {
            if (g.Texture.Id != 0)
                Raylib.UnloadTexture(g.Texture);
        }
        gpu.Clear();
    }

    private struct GpuTexture
    {
        public Texture2D Texture;
        public int Version;
    }
}
