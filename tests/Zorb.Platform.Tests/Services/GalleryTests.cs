/*
 * Checks picture scaling, the listing and reading of a picture folder, and the headless picker
 * that answers from a queue. Scaling is tested on sizes and on raw pixels, the folder on real
 * temporary files, and the picker by stepping a host, because answers arrive with a frame.
 */
using Zorb.Platform.Hosting;
using Zorb.Platform.Services;

namespace Zorb.Platform.Tests.Services;

public class GalleryTests
{
    /// <summary>
    /// The longer side is brought down to 960 and the other follows: 1600x900 scales by 0.6 to
    /// 960x540. Smaller pictures are not enlarged, and 4000x3 gives 0.72, which becomes 1 rather
    /// than 0.
    /// </summary>
    [Theory]
    [InlineData(1600, 900, 960, 540)]
    [InlineData(500, 1200, 400, 960)]
    [InlineData(960, 960, 960, 960)]
    [InlineData(640, 480, 640, 480)]
    [InlineData(4000, 3, 960, 1)]
    [InlineData(961, 960, 960, 959)]
    public void A_picture_is_scaled_to_fit_the_limit_keeping_its_shape(int w, int h, int fitW, int fitH) =>
        Assert.Equal((fitW, fitH), ImageScale.FitSize(w, h, 960));

    [Fact]
    public void Each_scaled_pixel_is_the_average_of_what_it_covers_and_a_fitting_picture_is_kept_as_it_is()
    {
        // A one-pixel checker of black and white: point sampling would give all black or all white.
        int w = 1920, h = 1080;
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                byte v = (byte)((x + y) % 2 == 0 ? 255 : 0);
                int i = (y * w + x) * 4;
                (rgba[i], rgba[i + 1], rgba[i + 2], rgba[i + 3]) = (v, v, v, 255);
            }
        var small = ImageScale.Fit(new DecodedImage(w, h, rgba), 960);
        Assert.Equal((960, 540), (small.Width, small.Height));
        // Each result pixel covers 2x2 source pixels, two white and two black: 510 / 4 = 127.5, so
        // either rounding is accepted.
        Assert.All(Enumerable.Range(0, 960 * 540), p => Assert.InRange(small.Rgba[p * 4], 127, 128));
        Assert.Equal(255, small.Rgba[3]);

        var fits = new DecodedImage(2, 2, new byte[16]);
        // A picture within the limit comes back as the same object, so the caller must not count
        // on getting a copy.
        Assert.Same(fits, ImageScale.Fit(fits, 960));
    }

    [Fact]
    public void The_gallery_lists_only_the_png_and_jpeg_files_of_the_folder_itself()
    {
        var dir = Path.Combine(Path.GetTempPath(), "zorb-gallery-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(dir, "sub"));
        try
        {
            // Mixes upper-case and lower-case extensions, other file types and a nested picture,
            // which must not be listed.
            foreach (var name in new[] { "b.JPG", "a.png", "c.jpeg", "notes.txt", "d.gif", "sub/e.png" })
                File.WriteAllBytes(Path.Combine(dir, name), [1]);
            Assert.Equal(["a.png", "b.JPG", "c.jpeg"], Gallery.ListPictures(dir).Select(Path.GetFileName));
            Assert.Empty(Gallery.ListPictures(Path.Combine(dir, "missing")));

            // Setting the length gives a file one byte over the limit without writing its content.
            using (var big = File.Create(Path.Combine(dir, "huge.png"))) big.SetLength(Gallery.MaxPictureBytes + 1);
            Assert.Null(Gallery.Read(Path.Combine(dir, "huge.png")));
            // A null pick would give the default tuple and fail the comparison.
            Assert.Equal(("a.png", 1), Gallery.Read(Path.Combine(dir, "a.png")) is { } pick ? (pick.FileName, pick.Bytes.Length) : default);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void The_headless_gallery_answers_its_queue_a_frame_later_and_one_pick_at_a_time()
    {
        using var host = new HeadlessHost();
        var gallery = new HeadlessGalleryPicker();
        gallery.Enqueue(new GalleryPick("one.png", [1, 2]));
        var answers = new List<string?>();
        gallery.Pick(p => answers.Add(p?.FileName));
        // The first pick is still waiting, so this one is answered with null and leaves the first
        // undisturbed.
        gallery.Pick(p => answers.Add(p?.FileName ?? "refused"));
        Assert.Empty(answers);
        host.Step();
        // Sorted, because the test does not fix which of the two answers comes first.
        Assert.Equal(["one.png", "refused"], answers.Order());
        // Nothing queued is a cancel.
        gallery.Pick(p => answers.Add(p?.FileName ?? "cancel"));
        host.Step();
        // Three picks were made but two are counted: the refused one is not a request.
        Assert.Equal(("cancel", 2), (answers[^1], gallery.Requests));
    }
}
