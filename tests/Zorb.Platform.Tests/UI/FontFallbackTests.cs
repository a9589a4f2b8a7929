/*
 * Checks that font faces open late, cost little managed memory and survive a bad fallback file.
 * `Font.FromFile` opens a face at once, while `Font.Lazy` only notes the path until a lookup needs
 * the file. `Resolve` asks the face first and then its fallbacks, and returns the face found
 * together with the glyph index.
 */
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.UI;

/// <summary>Fallback faces are opened when a character first needs them, and font files are mapped, not copied into memory.</summary>
public class FontFallbackTests
{
    static string Packaged(string file) => Path.Combine(Templates.RepoContent.Path, "Fonts", file);

    [Fact]
    public void A_fallback_face_stays_closed_until_a_character_the_face_lacks_is_looked_up()
    {
        using var host = UITest.Host();
        var face = Font.FromFile(Packaged("DejaVuSans.ttf"));
        var fallback = Font.Lazy(Packaged("DejaVuSans-Bold.ttf"));
        face.fallbacks.Add(fallback);

        Assert.Equal(face, face.Resolve('A').face);
        Assert.False(fallback.isOpen, "a character the face has opened the fallback");

        // The fallback has to be opened to learn that it lacks the character too.
        face.Resolve(0x4E2D); // a Han character neither face has
        Assert.True(fallback.isOpen);
    }

    [Fact]
    public void Opening_a_face_reads_only_what_it_uses_into_managed_memory()
    {
        using var host = UITest.Host();
        var path = Packaged("DejaVuSans.ttf");
        long size = new FileInfo(path).Length;
        // This counter includes memory already collected, so a temporary copy of the file would
        // show as well. It covers only this thread, which keeps tests running in parallel out of
        // the figure.
        long before = GC.GetAllocatedBytesForCurrentThread();
        var face = Font.Lazy(path);
        // Index 0 is the missing glyph, so any other value proves that the file was really read.
        Assert.NotEqual(0, face.GetGlyphIndex('A'));
        Assert.True(face.GetAdvance(face.GetGlyphIndex('A'), 30) > 0);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < size / 4, $"{allocated} bytes allocated for a {size}-byte font");
    }

    [Fact]
    public void A_fallback_file_that_is_not_a_font_is_a_face_with_no_characters_and_is_logged_once()
    {
        using var host = UITest.Host();
        var path = Path.Combine(Path.GetTempPath(), $"zorb-not-a-font-{Guid.NewGuid():N}.ttf");
        File.WriteAllBytes(path, new byte[4096]);
        try
        {
            var face = Font.FromFile(Packaged("DejaVuSans.ttf"));
            var broken = Font.Lazy(path);
            face.fallbacks.Add(broken);
            // With no face able to help, the result is the first face with glyph 0. A second,
            // different character sends the lookup to the broken fallback again, which must not
            // log a second time.
            Assert.Equal((face, 0), face.Resolve(0x10FFFD)); // a private-use character no face has
            Assert.Equal((face, 0), face.Resolve(0x10FFFC));
            Assert.Single(host.Log.Lines, l => l.message.Contains("not a usable font"));
            // Opened directly, the same file throws; only as a lazy fallback is the failure turned
            // into an empty face.
            Assert.Throws<InvalidDataException>(() => Font.FromFile(path));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
