/*
 * Makes the server's storing of a photo fail at its last step and checks both ends: the player
 * gets the failure toast, and no partial file stays behind. The server's folder outlives the test,
 * so the obstacle is removed in a finally block.
 */
using Zorb.Game.Tests.Support;
using Zorb.LocalServer;
using Zorb.LocalServer.Faces;
using Zorb.Platform;

namespace Zorb.Game.Tests.Home;

[Collection("Loopback")]
public class PhotoUploadDiskTests(LoopbackServerFixture server)
{
    [Fact]
    public void A_photo_that_cannot_be_stored_leaves_no_part_file_in_the_served_folder()
    {
        var player = Players.Create(server.Store, "photo-" + Guid.NewGuid().ToString("N")[..8], 0, 0, 1000);
        var folder = Path.Combine(server.FilesDir, "cdn", "photos");
        // A folder where the photo must go: the write lands in its part file, then cannot take the photo's place, as on a full disk.
        var blocked = Directory.CreateDirectory(Path.Combine(folder, player.UserId + "_1.jpg")).FullName;
        try
        {
            using var w = new LoopbackHome(server, player.UserId, Sessions.Issue(server.Store, player.UserId, 1000));
            var rgba = new byte[16 * 16 * 4];
            Array.Fill(rgba, (byte)180);
            w.Home.UploadPhoto(new Texture2D(16, 16, rgba) { name = "fb" });
            Assert.True(w.Host.StepUntil(() => w.Toast is not null), "no toast");
            Assert.Equal(TextContentMeta.GetText(FirstUIMgr.PhotoFailedText), w.Toast);
            // GetFiles lists files and not directories, so the blocking folder is not counted
            // here.
            Assert.Empty(Directory.GetFiles(folder, player.UserId + "_1.jpg.*"));
        }
        finally
        {
            // This non-recursive delete throws unless the folder is empty, so it also shows that
            // nothing was written inside it.
            Directory.Delete(blocked);
        }
    }
}
