/*
 * Draws small lists through the renderer into a hidden 64 x 64 window and reads the pixels back to
 * check colour, clipping, edges and upload counts. Each test body runs inside InHiddenWindow,
 * which supplies the GL context, so renderers are created and disposed there while the context
 * still exists. Frame draws one list on black and returns a screenshot that its caller must
 * unload. Upload counts are compared across several frames of one renderer, so the order of the
 * draws matters in those tests.
 */
using System.Numerics;
using Quelmora.Desktop.Rendering;
using Quelmora.Platform.UI.Art;
using Quelmora.Platform.UI.Rendering;
using Raylib_cs;
using Quelmora.TestKit;

namespace Quelmora.Desktop.Tests.Rendering;

/// <summary>The renderer against a real (hidden) window: textures, tint, premultiplied blending and scissors.</summary>
public sealed class RaylibUiRendererTests
{
    [NeedsFact(Need.Display)]
    public void DrawsTexturedTintedQuadsInsideTheScissorOnlyAndUploadsOncePerVersion()
    {
        InHiddenWindow(() =>
        {
            var texture = new TextureSource("test", 2, 2);
            for (int i = 0; i < texture.Pixels.Length; i += 4)
            {
                // Premultiplied half-transparent white.
                texture.Pixels[i] = texture.Pixels[i + 1] = texture.Pixels[i + 2] = 128;
                texture.Pixels[i + 3] = 128;
            }
            texture.MarkChanged();
            var list = new DrawList { Width = 64, Height = 64 };
            int slot = list.UseTexture(texture);
            list.SetScissor(new PixelRect(0, 0, 32, 64));
            list.AddRect(slot, 0, 0, 64, 64, 0, 0, 1, 1, 0xFF0000FF); // red tint, opaque
            // Lifts the clip, so the line also shows at x = 50, right of the 32-pixel scissor.
            list.SetScissor(default);
            list.AddLine(new Vector2(0, 60), new Vector2(64, 60), 2, 0xFF00FF00);

            using var renderer = new RaylibUiRenderer();
            Image shot = Frame(renderer, list);
            try
            {
                Color left = Raylib.GetImageColor(shot, 10, 20);
                Color right = Raylib.GetImageColor(shot, 50, 20);
                Color line = Raylib.GetImageColor(shot, 50, 60);
                // Half-transparent red over black: about (128, 0, 0).
                Assert.InRange((int)left.R, 110, 145);
                // Red near 128 also proves the premultiplied blend: multiplying by alpha a second
                // time would give about 64, below the accepted range.
                Assert.True(left.G < 10 && left.B < 10, $"{left.R} {left.G} {left.B}");
                Assert.True(right.R < 10 && right.G < 10 && right.B < 10, "clipped away");
                Assert.True(line.G > 200 && line.R < 30, $"line {line.R} {line.G} {line.B}");
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }

            // An unchanged texture must not be sent again, so the count stays at 1 over two
            // frames; only MarkChanged brings the second upload.
            Raylib.UnloadImage(Frame(renderer, list));
            Assert.Equal(1, renderer.Uploads);
            texture.MarkChanged();
            Raylib.UnloadImage(Frame(renderer, list));
            Assert.Equal(2, renderer.Uploads);
        });
    }

    [NeedsFact(Need.Display)]
    public void AnAtlasPageLeavesMemoryOnceOnTheGpuAndIsDrawnAgainForARendererThatLacksIt()
    {
        InHiddenWindow(() =>
        {
            var atlas = new Quelmora.Platform.UI.UIAtlas("release test", [new SpriteDefinition("block", 16, 16, c => c.FillRoundRect(0, 0, 16, 16, 0, Quelmora.Platform.UI.Color.White))]);
            atlas.EnsureScale(2);
            Assert.True(atlas.Texture.HasPixels);
            atlas.TryGetSprite("block", out Quelmora.Platform.UI.AtlasSprite block);
            var list = new DrawList { Width = 64, Height = 64 };
            int slot = list.UseTexture(atlas.Texture);
            float side = atlas.Texture.Width;
            // Texture coordinates are the sprite's pixel bounds as fractions of the page. The
            // width divides both axes, which relies on the page being square.
            list.AddRect(slot, 8, 8, 32, 32, block.X / side, block.Y / side, (block.X + block.PixelWidth) / side, (block.Y + block.PixelHeight) / side, 0xFFFFFFFF);

            using (var renderer = new RaylibUiRenderer())
            {
                Assert.Equal(255, Drawn(renderer, list));
                // The first draw uploads the page and releases its pixels from memory; the next
                // draw must manage with the GPU copy alone, without a second upload.
                Assert.False(atlas.Texture.HasPixels);
                Assert.Empty(atlas.Texture.Pixels);
                Assert.Equal(255, Drawn(renderer, list));
                Assert.Equal(1, renderer.Uploads);
            }

            // a renderer that never had the page gets it drawn again
            using var another = new RaylibUiRenderer();
            // The page has no pixels in memory at this point, so they must be produced anew for
            // this renderer's upload and released again afterwards.
            Assert.Equal(255, Drawn(another, list));
            Assert.Equal(1, another.Uploads);
            Assert.False(atlas.Texture.HasPixels);
        });

        // Samples one point inside the white block, where full coverage reads 255.
        static int Drawn(RaylibUiRenderer renderer, DrawList list)
        {
            Image shot = Frame(renderer, list);
            try
            {
                return Raylib.GetImageColor(shot, 24, 24).R;
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
    }

    [NeedsFact(Need.Display)]
    public void AGreyAndAlphaPageDrawsExactlyAsTheSameCoverageInRgba()
    {
        InHiddenWindow(() =>
        {
            // every coverage value once, magnified and tinted, so filtering, tint and blending all see both layouts
            var rgba = new TextureSource("rgba", 16, 16);
            var grey = new TextureSource("grey", 16, 16, TexelLayout.GreyAlpha);
            for (int i = 0; i < 256; i++)
            {
                // 97 is odd and so shares no factor with 256, which makes each byte value appear
                // exactly once. The sequence starts 0, 97, 194, 35, so neighbouring texels differ
                // strongly and filtering has an effect.
                byte a = (byte)((i * 97) % 256);
                // The same byte in every channel is white premultiplied by that coverage, which
                // the two-byte layout can hold without loss.
                rgba.Pixels.AsSpan(i * 4, 4).Fill(a);
                grey.Pixels.AsSpan(i * 2, 2).Fill(a);
                Assert.Equal(rgba.GetPixel(i % 16, i / 16), grey.GetPixel(i % 16, i / 16));
            }

            Assert.Equal(512, grey.Pixels.Length);
            using var renderer = new RaylibUiRenderer();
            byte[] fromRgba = Drawn(renderer, rgba);
            // Guards the comparison below, which two blank frames would also pass.
            Assert.True(fromRgba.Distinct().Count() > 100, "the ramp is drawn");
            Assert.Equal(fromRgba, Drawn(renderer, grey));
        });

        static byte[] Drawn(RaylibUiRenderer renderer, TextureSource texture)
        {
            // The texels were written straight into the array, so the change has to be announced
            // before drawing.
            texture.MarkChanged();
            var list = new DrawList { Width = 64, Height = 64 };
            int slot = list.UseTexture(texture);
            // The quad's size is no multiple of 16, so sample points fall between texels.
            list.AddRect(slot, 3, 5, 61, 59, 0, 0, 1, 1, 0xC080E0FF);
            Image shot = Frame(renderer, list);
            try
            {
                byte[] pixels = new byte[64 * 64 * 4];
                for (int y = 0; y < 64; y++)
                {
                    for (int x = 0; x < 64; x++)
                    {
                        Color c = Raylib.GetImageColor(shot, x, y);
                        // Row by row, four bytes a pixel: (1, 0) starts at 4 and (0, 1) at 256.
                        int at = ((y * 64) + x) * 4;
                        pixels[at] = c.R;
                        pixels[at + 1] = c.G;
                        pixels[at + 2] = c.B;
                        pixels[at + 3] = c.A;
                    }
                }

                return pixels;
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        }
    }

    [NeedsFact(Need.Display)]
    public void LinesHaveSoftEdgesWithoutAMultisampledFramebuffer()
    {
        InHiddenWindow(() =>
        {
            // A one-pixel line on a pixel boundary covers half of each row beside it; a hard-edged quad would fill
            // one row and leave the other black.
            var list = new DrawList { Width = 64, Height = 64 };
            list.AddLine(new Vector2(0, 30), new Vector2(64, 30), 1, 0xFF00FF00);
            // A wide line keeps a solid core.
            list.AddLine(new Vector2(0, 50), new Vector2(64, 50), 6, 0xFF00FF00);

            using var renderer = new RaylibUiRenderer();
            Image shot = Frame(renderer, list);
            try
            {
                int above = Raylib.GetImageColor(shot, 32, 29).G;
                int below = Raylib.GetImageColor(shot, 32, 30).G;
                // Half coverage of full green is about 128; the range leaves room for rounding and
                // for the shape of the soft edge.
                Assert.True(above is > 90 and < 170 && below is > 90 and < 170, $"rows beside the line: {above} and {below}");
                Assert.True(Raylib.GetImageColor(shot, 32, 33).G < 10, "nothing beyond the soft edge");
                // Six pixels centred on y = 50 span rows 47 to 52; the outermost two may be
                // softened, so only 48 to 51 must be solid.
                for (int y = 48; y <= 51; y++)
                {
                    Assert.True(Raylib.GetImageColor(shot, 32, y).G > 245, $"row {y} of the wide line's core");
                }
            }
            finally
            {
                Raylib.UnloadImage(shot);
            }
        });
    }

    /// <summary>Runs a test with a hidden 64 x 64 window open, so a GL context is current.</summary>
    private static void InHiddenWindow(Action test)
    {
        Assert.True(TestDisplay.Ensure(), "a display or Xvfb is needed");
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        // InitWindow reads the flags, so they have to be set before it.
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(64, 64, "renderer test");
        try
        {
            test();
        }
        finally
        {
            // Closes the window even when an assertion throws, so the next test can open its own.
            Raylib.CloseWindow();
        }
    }

    private static Image Frame(RaylibUiRenderer renderer, DrawList list)
    {
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new Color(0, 0, 0, 255));
        renderer.Render(list, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        // Read before EndDrawing, which swaps the buffers and leaves the drawn frame no longer
        // reliably readable.
        Image image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }
}
