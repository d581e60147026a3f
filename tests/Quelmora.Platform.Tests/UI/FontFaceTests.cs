/*
 * Checks that a font face opened from a large file is memory-mapped yet draws exactly like one
 * read from bytes, and that files which are no fonts are refused. Both tests write their files to
 * a temporary folder and delete it in a finally block. Faces must be disposed before that, because
 * some systems do not let a mapped file be deleted.
 */
using Quelmora.Platform.UI.Text;

namespace Quelmora.Platform.Tests.UI;

public sealed class FontFaceTests
{
    [Fact]
    public void ALargeFontFileIsMappedNotReadIntoMemoryAndDrawsTheSameGlyphs()
    {
        byte[] font = File.ReadAllBytes(Path.Combine(FontLibrary.FontFolder, FontLibrary.Regular + ".ttf"));
        string dir = Directory.CreateTempSubdirectory("quelmora-font-").FullName;
        try
        {
            // A font file as large as a system CJK collection: the packaged face followed by data no table points at.
            string large = Path.Combine(dir, "large.ttf");
            using (var file = File.Create(large))
            {
                file.Write(font);
                // Adds 16 MiB, far more than the 1 MiB that opening may allocate below, so reading
                // the file into an array could not go unnoticed.
                file.Write(new byte[16 << 20]);
            }

            // Counts this thread's managed allocations only, and the second face is opened after
            // the count is taken.
            long before = GC.GetAllocatedBytesForCurrentThread();
            using FontFace mapped = FontFace.FromFile(large);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
            using FontFace read = FontFace.FromBytes("read", font);

            Assert.True(mapped.IsMapped);
            Assert.False(read.IsMapped);
            Assert.True(allocated < 1 << 20, $"opening the face allocated {allocated} bytes");
            foreach (char ch in "Ag%")
            {
                int glyph = mapped.GetGlyph(ch);
                Assert.Equal(read.GetGlyph(ch), glyph);
                float scale = mapped.ScaleFor(24);
                var box = mapped.GlyphBox(glyph, scale);
                Assert.Equal(read.GlyphBox(glyph, scale), box);
                byte[] a = new byte[box.Width * box.Height];
                byte[] b = new byte[a.Length];
                mapped.Rasterise(glyph, scale, a, box.Width, box.Height, box.Width);
                read.Rasterise(glyph, scale, b, box.Width, box.Height, box.Width);
                Assert.Equal(b, a);
                // Makes sure that the glyph was drawn, as two blank bitmaps would be equal too.
                Assert.Contains(a, v => v > 128);
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void AFileThatIsNoFontIsRefusedWhetherReadOrMapped()
    {
        string dir = Directory.CreateTempSubdirectory("quelmora-font-").FullName;
        try
        {
            foreach (int size in new[] { 4096, 2 << 20 })
            {
                string path = Path.Combine(dir, $"junk{size}.ttf");
                File.WriteAllBytes(path, new byte[size]);
                // The refusal must also let go of the file, or deleting the folder could fail
                // where open files are locked.
                Assert.Throws<InvalidDataException>(() => FontFace.FromFile(path));
            }
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
