/*
 * Checks sprite atlases from name lookup in the library, through re-rasterising for a new scale,
 * down to the coverage of single pixels and the packing of rectangles. The library is static, so
 * what one test adds stays there, and the test that fills it uses a name of its own. The others
 * build their own atlas, canvas or sizes.
 */
using Quelmora.Platform.UI;
using Quelmora.Platform.UI.Art;

namespace Quelmora.Platform.Tests.UI;

public sealed class AtlasTests
{
    [Fact]
    public void TheLibraryFindsAddedAtlasesByNameAndRefusesASecondAtlasOfTheSameName()
    {
        using var f = new UiFixture();
        var atlas = new UIAtlas("Library test/Panels", StandardArt.Sprites());
        UIAtlasLibrary.Add(atlas);
        // Adding the same instance again is accepted and leaves one entry, as Assert.Single shows
        // below. Only a different atlas under a taken name throws.
        UIAtlasLibrary.Add(atlas);
        UIAtlasLibrary.Install(f.World.Engine);
        Assert.Same(atlas, f.World.Engine.Resources.Load<UIAtlas>("Library test/Panels"));
        Assert.Same(UIAtlasLibrary.Standard, UIAtlasLibrary.Get(UIAtlasLibrary.StandardName));
        Assert.Single(UIAtlasLibrary.All, a => ReferenceEquals(a, atlas));
        // Lookup respects case, so "panels" does not find "Panels".
        Assert.Null(UIAtlasLibrary.Get("Library test/panels"));
        Assert.Throws<ArgumentException>(() => UIAtlasLibrary.Add(new UIAtlas("Library test/Panels", [])));
        Assert.Throws<ArgumentException>(() => UIAtlasLibrary.Add(new UIAtlas(UIAtlasLibrary.StandardName, [])));
    }

    [Fact]
    public void ReRasterisingForALargerScaleGivesMorePixelsForTheSameSprite()
    {
        var atlas = new UIAtlas("test", StandardArt.Sprites());
        atlas.EnsureScale(1);
        atlas.TryGetSprite("knob", out AtlasSprite small);
        // Read after the first EnsureScale, so the count below covers only the step from 1 to 2,
        // which adds one. Asking for 2 again adds nothing.
        int generation = atlas.Generation;
        atlas.EnsureScale(2);
        atlas.TryGetSprite("knob", out AtlasSprite large);
        Assert.Equal(small.PixelWidth * 2, large.PixelWidth);
        Assert.Equal(small.Size, large.Size);
        Assert.Equal(generation + 1, atlas.Generation);
        atlas.EnsureScale(2);
        Assert.Equal(generation + 1, atlas.Generation);
    }

    [Fact]
    public void EdgesAreAntiAliased()
    {
        var c = new VectorCanvas(20, 20, 1);
        // Pixel n has its centre at n + 0.5, so the circle is centred in pixel 10 and its right
        // edge is at 10.5 + 6 = 16.5, the centre of pixel 16.
        c.FillCircle(10.5f, 10.5f, 6, Color.White);
        Assert.Equal(1, c.GetPixel(10, 10).A, 3);
        Assert.Equal(0, c.GetPixel(1, 1).A, 3);
        // The pixel whose centre lies on the circle is half covered.
        float edge = c.GetPixel(16, 10).A;
        Assert.InRange(edge, 0.3f, 0.7f);
        // Premultiplied: colour never exceeds alpha.
        Assert.True(c.GetPixel(16, 10).R <= edge + 1e-5f);
    }

    [Fact]
    public void PackedRectanglesDoNotOverlap()
    {
        (int W, int H)[] sizes = Enumerable.Range(1, 40).Select(i => (W: (i * 7 % 50) + 5, H: (i * 13 % 40) + 3)).ToArray();
        (int side, (int X, int Y)[]? pos) = AtlasPacker.Pack(sizes, padding: 1);
        for (int i = 0; i < sizes.Length; i++)
        {
            Assert.True(pos[i].X + sizes[i].W <= side && pos[i].Y + sizes[i].H <= side);
            for (int j = i + 1; j < sizes.Length; j++)
            {
                // Two rectangles are apart if one ends at or before the start of the other on
                // either axis, so touching edges are allowed.
                bool apart = pos[i].X + sizes[i].W <= pos[j].X || pos[j].X + sizes[j].W <= pos[i].X
                    || pos[i].Y + sizes[i].H <= pos[j].Y || pos[j].Y + sizes[j].H <= pos[i].Y;
                Assert.True(apart, $"{i} and {j} overlap");
            }
        }
    }
}
