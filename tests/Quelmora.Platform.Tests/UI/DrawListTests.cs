/*
 * Checks the draw commands that a UI root produces from its widgets: their order, scissors,
 * culling, pixel positions, texture coordinates, text glyphs and memory use. A test builds widgets
 * under the fixture's root, calls BuildDrawList as one frame would, and reads the commands back in
 * drawing order. Later frames reuse the same list, cleared first so that it holds one frame only.
 * UI coordinates have their origin at the centre of the screen with y up, while commands are in
 * pixels with y down: the origin lands on pixel (667, 375).
 */
using System.Numerics;
using Quelmora.Platform.Core;
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Rendering;
using Quelmora.Platform.UI.Text;
using Quelmora.TestKit;

namespace Quelmora.Platform.Tests.UI;

public sealed class DrawListTests
{
    private static readonly Color Red = new(1, 0, 0, 1);
    private static readonly Color Blue = new(0, 0, 1, 1);

    /// <summary>
    /// Gives the packed colours of the quads in drawing order and skips scissor and line commands,
    /// so its count is the number of quads and not that of all commands.
    /// </summary>
    private static List<uint> QuadColours(DrawList list)
    {
        var result = new List<uint>();
        foreach (DrawCommand c in list.Commands)
        {
            if (c.Kind == DrawCommandKind.Quad)
                result.Add(c.Color);
        }
        return result;
    }

    [Fact]
    public void WidgetsDrawByPanelDepthThenWidgetDepthThenTreeOrder()
    {
        using var f = new UiFixture();
        // The deeper sprite is created first, so creation order alone would draw it first and fail
        // the check below.
        UISprite high = UiFixture.Add<UISprite>(f.Root.Transform, "High", 0, 0, 10, 10, depth: 9);
        high.SpriteName = "white";
        high.Color = Red;
        UISprite low = UiFixture.Add<UISprite>(f.Root.Transform, "Low", 0, 0, 10, 10, depth: 1);
        low.SpriteName = "white";
        low.Color = Blue;
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        Assert.Equal([Blue.ToRgba32(), Red.ToRgba32()], QuadColours(list));

        var panelGo = new GameObject("Top");
        panelGo.Transform.SetParent(f.Root.Transform);
        panelGo.AddComponent<UIPanel>().Depth = 3;
        // Moves the blue sprite into a panel of depth 3. Panel depth is compared before widget
        // depth, so blue at depth 1 now draws after red at depth 9, which stayed in the root's
        // panel.
        low.Transform.SetParent(panelGo.Transform);
        list.Clear();
        f.Root.BuildDrawList(list);
        Assert.Equal([Red.ToRgba32(), Blue.ToRgba32()], QuadColours(list));
    }

    [Fact]
    public void ClippingPanelsEmitTheirScissorAroundTheirWidgetsOnly()
    {
        using var f = new UiFixture();
        var go = new GameObject("Clip");
        go.Transform.SetParent(f.Root.Transform);
        go.Transform.LocalPosition = new Vector3(100, 50, 0);
        UIPanel panel = go.AddComponent<UIPanel>();
        panel.Clipping = PanelClipping.Clip;
        panel.Size = new Vector2(200, 100);
        panel.Depth = 1;
        // Far larger than the 200 by 100 window, yet it still makes one whole quad: the scissor
        // does the cutting, not the geometry.
        UiFixture.Add<UISprite>(go.Transform, "In", 0, 0, 500, 500).SpriteName = "white";
        UiFixture.Add<UISprite>(f.Root.Transform, "Out", 0, 0, 10, 10).SpriteName = "white";
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        DrawCommandKind[] kinds = list.Commands.ToArray().Select(c => c.Kind).ToArray();
        // The first quad is "Out", whose panel lies below the clipping one although the widget was
        // created later. The last command is an empty scissor that ends the clipping, so that
        // later widgets would not be cut.
        Assert.Equal([DrawCommandKind.Quad, DrawCommandKind.Scissor, DrawCommandKind.Quad, DrawCommandKind.Scissor], kinds);
        // The panel's centre (100, 50) less half its size puts the left edge at x = 0 and the top
        // at y = 100. In pixels that is 667 + 0 from the left and 375 - 100 from the top.
        Assert.Equal(new PixelRect(667 + 0, 375 - 100, 200, 100), list[1].Scissor);
        Assert.True(list[3].Scissor.IsEmpty);
    }

    [Fact]
    public void WidgetsWhollyOutsideTheirClippingPanelAreNotDrawn()
    {
        using var f = new UiFixture();
        var go = new GameObject("List");
        go.Transform.SetParent(f.Root.Transform);
        UIPanel panel = go.AddComponent<UIPanel>();
        (panel.Clipping, panel.Size) = (PanelClipping.Clip, new Vector2(200, 100));
        // rows of 20 units from the top of the 100-unit window down to far below it
        for (int i = 0; i < 40; i++)
        {
            // Row i spans from 50 - 20i down to 30 - 20i, and the window from 50 to -50. Rows 0 to
            // 4 fill it exactly and row 5 only touches its lower edge.
            UISprite row = UiFixture.Add<UISprite>(go.Transform, "Row" + i, 0, 40 - (i * 20), 180, 20);
            row.SpriteName = "white";
            UIBoxCollider.AddTo(row.GameObject);
        }

        var list = new DrawList();
        f.Root.BuildDrawList(list);
        // rows 0 to 4 lie inside, and the two rows that touch the edges are still drawn (clipped by the scissor)
        Assert.InRange(f.Root.DrawnWidgets, 5, 7);
        Assert.Equal(f.Root.DrawnWidgets, QuadColours(list).Count);

        // scrolled: other rows come in, the count stays the same
        go.Transform.LocalPosition = new Vector3(0, 400, 0);
        // Moving the content up by 400 and the window down by 400 within it leaves the window at
        // the same place on screen. Row i is now centred at 440 - 20i, so row 22 lies at 0, where
        // the hit test looks.
        panel.ClipOffset = new Vector2(0, -400);
        list.Clear();
        f.Root.BuildDrawList(list);
        Assert.InRange(f.Root.DrawnWidgets, 5, 7);
        Assert.Equal("Row22", f.Root.HitTest(f.Root.UIToScreen(Vector2.Zero))?.Name);
    }

    [Fact]
    public void UnknownOrEmptySpriteNamesAndTransparentWidgetsDrawNothing()
    {
        using var f = new UiFixture();
        UiFixture.Add<UISprite>(f.Root.Transform, "Unknown", 0, 0, 10, 10).SpriteName = "no such sprite";
        UiFixture.Add<UISprite>(f.Root.Transform, "Empty", 0, 0, 10, 10).SpriteName = " ";
        UISprite hidden = UiFixture.Add<UISprite>(f.Root.Transform, "Hidden", 0, 0, 10, 10);
        hidden.SpriteName = "white";
        hidden.Alpha = 0;
        UIWidget parent = UiFixture.Add<UIWidget>(f.Root.Transform, "FadedParent", 0, 0, 10, 10);
        // The child keeps its own full alpha, so it vanishes only because the alpha of its parent
        // is multiplied in.
        parent.Alpha = 0;
        UiFixture.Add<UISprite>(parent.Transform, "Child", 0, 0, 10, 10).SpriteName = "white";
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        // Counts all commands, not just quads, so an invisible widget may not leave any other kind
        // behind either.
        Assert.Equal(0, list.Count);
    }

    [Fact]
    public void SpritesLandOnWholePixelsAndSlicedSpritesMakeNineQuads()
    {
        using var f = new UiFixture();
        UISprite s = UiFixture.Add<UISprite>(f.Root.Transform, "Panel", 0.3f, 0.2f, 200, 100);
        s.SpriteName = "panel";
        s.Type = SpriteType.Sliced;
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        // Slicing cuts the sprite into three columns by three rows, so that the corners keep their
        // size while the middle parts stretch.
        Assert.Equal(9, list.Count);
        foreach (DrawCommand c in list.Commands)
        {
            Assert.Equal(MathF.Round(c.P0.X), c.P0.X);
            Assert.Equal(MathF.Round(c.P2.Y), c.P2.Y);
        }
        DrawCommand first = list[0];
        // P1 is the lower left corner. It lies at 0.3 - 100 = -99.7 and 0.2 - 50 = -49.8 in UI
        // units, which is (567.3, 424.8) in pixels and rounds to (567, 425).
        Assert.Equal(new Vector2(567, 425), first.P1);
    }

    [Fact]
    public void FlippedSpritesSwapTheirTextureCoordinatesNotTheirCorners()
    {
        using var f = new UiFixture();
        UISprite s = UiFixture.Add<UISprite>(f.Root.Transform, "Arrow", 0, 0, 40, 40);
        s.SpriteName = "arrow_down";
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        DrawCommand normal = list[0];
        s.Flip = SpriteFlip.Vertically;
        list.Clear();
        f.Root.BuildDrawList(list);
        DrawCommand flipped = list[0];
        Assert.Equal(normal.P0, flipped.P0);
        // Only V0 and V1 change places while the corner P0 stays, so flipping turns the picture
        // and leaves the covered area alone.
        Assert.Equal(normal.V0, flipped.V1);
        Assert.Equal(normal.V1, flipped.V0);
    }

    [Fact]
    public void LinesBecomeQuadsOfTheirWidth()
    {
        using var f = new UiFixture();
        var go = new GameObject("Wave");
        go.Transform.SetParent(f.Root.Transform);
        UILineRenderer line = go.AddComponent<UILineRenderer>();
        line.Width = 4;
        line.SetPositions([new Vector3(0, 0, 0), new Vector3(100, 0, 0), new Vector3(100, 100, 0)]);
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        // Three points make two segments, with one command each.
        Assert.Equal(2, list.Count);
        Assert.All(list.Commands.ToArray(), c => Assert.Equal(DrawCommandKind.Line, c.Kind));
        // P0 and P1 are the two corners at one end of the segment, so their distance is the line's
        // width and not its length.
        Assert.Equal(4, Vector2.Distance(list[0].P0, list[0].P1), 3);
    }

    [Fact]
    public void LabelsShrinkToFitAndRenderLatinAndCyrillicGlyphs()
    {
        using var f = new UiFixture();
        UILabel label = UiFixture.Add<UILabel>(f.Root.Transform, "L", 0, 0, 120, 30);
        label.FontSize = 40;
        label.Text = "A rather long line of text";
        label.Overflow = LabelOverflow.ShrinkContent;
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        Assert.True(label.FinalFontSize < 40);
        // The half unit on top allows for rounding in the measured size.
        Assert.True(label.PrintedSize.X <= 120.5f && label.PrintedSize.Y <= 30.5f);

        label.FontSize = 20;
        label.Size = new Vector2(1000, 40);
        label.Text = "Ab Жы";
        list.Clear();
        f.Root.BuildDrawList(list);
        // The wide label gets its full font size back: shrinking is worked out anew from FontSize
        // for each text and size, and does not build on the last result.
        Assert.Equal(20, label.FinalFontSize, 3);
        // Four glyphs for five characters, since the space draws nothing.
        Assert.Equal(4, list.Count);
    }

    [Fact]
    public void EllipsisLabelsCutALongTextOnOneLineAtTheirSizeAndKeepTheTextWhole()
    {
        using var f = new UiFixture();
        UILabel label = UiFixture.Add<UILabel>(f.Root.Transform, "L", 0, 0, 120, 30);
        label.FontSize = 20;
        label.Overflow = LabelOverflow.Ellipsis;
        label.Text = "Ab Жы";
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        Assert.Equal(4, list.Count);
        // The width of a short text that fits uncut. It serves as the lower bound below, so that a
        // long text cut down to almost nothing would fail.
        float whole = label.PrintedSize.X;

        label.Text = "TrackName_rec_12-24-26_10-02-55";
        list.Clear();
        f.Root.BuildDrawList(list);
        Assert.Equal("TrackName_rec_12-24-26_10-02-55", label.Text);
        Assert.Equal(20, label.FinalFontSize, 3);
        Assert.InRange(label.PrintedSize.X, whole, 120.5f);
        // The same height as a single "A", so the text was cut and not wrapped onto a second line.
        Assert.Equal(label.PrintedSize.Y, TextLayout.Measure(FontLibrary.Default, "A", 20, 0).Height, 1);
        // The limit is exactly the width of the expected result, so a text that just fits must be
        // accepted, and the width of the ellipsis has to be counted in.
        Assert.Equal("Track…", TextLayout.FitOneLine(FontLibrary.Default, "Track name", 20, TextLayout.Measure(FontLibrary.Default, "Track…", 20, 0).Width));
    }

    /// <summary>
    /// Depends on the machine: CjkFace can return null where no such font is installed, and then
    /// the checks below could not hold.
    /// </summary>
    [NeedsFact(Need.CjkFont)]
    public void CjkGlyphsComeFromTheSystemsCjkFace()
    {
        using var f = new UiFixture();
        UILabel label = UiFixture.Add<UILabel>(f.Root.Transform, "L", 0, 0, 1000, 40);
        label.FontSize = 20;
        label.Text = "Ab Жы 中文";
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        // Two more glyphs than the four of "Ab Жы"; the second space draws nothing either.
        Assert.Equal(6, list.Count);
        FontFace? cjk = FontLibrary.CjkFace();
        Assert.NotNull(cjk);
        Assert.Same(cjk, FontLibrary.Default.Resolve('中').Face);
        // The CJK face is only a fallback: characters that the main font has, such as Cyrillic
        // ones, must not be taken from it.
        Assert.NotSame(cjk, FontLibrary.Default.Resolve('Ж').Face);
    }

    [Fact]
    public void ResizeFreelyLabelsTakeTheSizeOfTheirText()
    {
        using var f = new UiFixture();
        UILabel label = UiFixture.Add<UILabel>(f.Root.Transform, "L", 0, 0, 10, 10);
        label.Overflow = LabelOverflow.ResizeFreely;
        label.FontSize = 20;
        label.Text = "Wide text here";
        // Layout alone must resize the label, without a draw list being built.
        f.Root.UpdateLayout();
        Assert.True(label.Width > 100);
        // LineHeight is given per unit of font size, so it is multiplied by 20 to get the height
        // of the single line.
        Assert.Equal(MathF.Round(FontLibrary.Default.LineHeight * 20), label.Height, 0);
    }

    [Fact]
    public void TextWrapsAtSpacesAndBetweenCjkCharacters()
    {
        UIFont font = FontLibrary.Default;
        (float w1, float _, int lines1) = TextLayout.Measure(font, "one two three four", 20, 0);
        // A maximum width of 0 means no limit, so only a line feed in the text breaks the line, as
        // "a\nb" shows below.
        Assert.Equal(1, lines1);
        (float w2, float _, int lines2) = TextLayout.Measure(font, "one two three four", 20, w1 * 0.6f);
        Assert.True(lines2 >= 2 && w2 <= w1 * 0.6f);
        Assert.Equal(2, TextLayout.Measure(font, "a\nb", 20, 0).Lines);
        // This text has no spaces, so it can wrap only between characters. If each is about 20
        // wide, two fit into 50 and the eight take four lines. Without a CJK face their widths say
        // nothing, so the check is left out.
        if (FontLibrary.CjkFace() is not null)
            Assert.True(TextLayout.Measure(font, "中文中文中文中文", 20, 50).Lines >= 3);
    }

    [Fact]
    public void ANewDisplayScaleReRasterisesArtOnceItSettlesAndTextAtOnce()
    {
        using var f = new UiFixture();
        // An atlas of its own, because the standard one is shared and another test could already
        // have changed its scale.
        var atlas = new UIAtlas("scale test", Quelmora.Platform.UI.Art.StandardArt.Sprites());
        UISprite sprite = UiFixture.Add<UISprite>(f.Root.Transform, "Knob", 0, 0, 96, 96);
        sprite.Atlas = atlas;
        sprite.SpriteName = "knob";
        UILabel label = UiFixture.Add<UILabel>(f.Root.Transform, "Text", 0, -100, 400, 40);
        label.Text = "Hello";
        var list = new DrawList();
        f.Root.BuildDrawList(list);
        Assert.Equal(1, atlas.PixelScale);
        // The last command is the last glyph of "Hello", as the label comes after the sprite in
        // the tree. P0 to P1 runs down its left side, which gives its height in pixels.
        float glyphHeight = list[^1].P1.Y - list[^1].P0.Y;

        f.World.Engine.Screen.SetSize(2668, 1500, 2);
        for (int frame = 0; frame < 3; frame++)
        {
            list.Clear();
            f.Root.BuildDrawList(list);
        }
        // Three frames at the new scale are not enough for the atlas to follow, so a scale that is
        // still changing does not redraw all the art each frame. After six more frames it has.
        Assert.Equal(1, atlas.PixelScale);
        // Glyphs are rasterised for the new pixel size at once (so about, not exactly, twice as tall).
        Assert.InRange(list[^1].P1.Y - list[^1].P0.Y, (glyphHeight * 2) - 2, (glyphHeight * 2) + 2);
        for (int frame = 0; frame < 6; frame++)
        {
            list.Clear();
            f.Root.BuildDrawList(list);
        }
        Assert.Equal(2, atlas.PixelScale);
        // The knob was asked for again after the change: 192 pixels are 96 units at scale 2.
        Assert.True(atlas.TryGetSprite("knob", out AtlasSprite s) && s.PixelWidth == 192);
    }

    [Fact]
    public void ASteadyFrameAllocatesNothing()
    {
        using var f = new UiFixture();
        // Mixes depths, sliced and simple sprites and nested labels so that a frame passes through
        // sorting, slicing and text: 67 sliced sprites make 603 quads and 133 simple ones another
        // 133, before any glyphs.
        for (int i = 0; i < 200; i++)
        {
            UISprite s = UiFixture.Add<UISprite>(f.Root.Transform, "S" + i, (i % 20) * 30, (i / 20) * 30, 28, 28, i % 7);
            s.SpriteName = i % 3 == 0 ? "panel" : "knob";
            s.Type = i % 3 == 0 ? SpriteType.Sliced : SpriteType.Simple;
            UILabel l = UiFixture.Add<UILabel>(s.Transform, "L", 0, 0, 28, 20, 8);
            l.Text = "Label " + i;
        }
        var list = new DrawList();
        // Lets lists grow to their full size and glyphs be rasterised, since the first frames may
        // allocate.
        for (int i = 0; i < 5; i++)
        {
            list.Clear();
            f.Root.BuildDrawList(list);
        }
        // The runtime may allocate once while it recompiles a hot method; a frame that allocates does so in every
        // window, so one clean window out of ten tells the two apart.
        long allocated = -1;
        // The start value of -1 gets the loop going and cannot pass for a clean window. The
        // counter covers this thread only, so tests running in parallel do not disturb it.
        for (int window = 0; window < 10 && allocated != 0; window++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 20; i++)
            {
                list.Clear();
                f.Root.BuildDrawList(list);
            }

            allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        }

        Assert.Equal(0, allocated);
    }
}
