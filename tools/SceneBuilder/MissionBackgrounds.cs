namespace Zorb.SceneBuilder;

/// <summary>
/// The mission cards' room pictures: every sample design room rendered full screen, named as the
/// mission table's background column names it, into the content server's backgrounds folder.
/// </summary>
public static class MissionBackgrounds
{
    public const string Folder = "content/ServerFiles/cdn/house/backgrounds";

    public static int Render(string? outDir = null)
    {
        // The room templates name the game's own components (render queues, slots), so its assembly must be loaded.
        _ = typeof(Zorb.Game.ChangeRenderQueue).Assembly;
        var rooms = DesignRoom.Samples.Select(room =>
        {
            var bundle = new BundleWriter();
            room.Build(bundle);
            return (room.Name, bundle.Write());
        }).ToList();
        return PictureShooter.Shoot(rooms, outDir ?? Folder, 1920, DesignRoom.PictureHeight);
    }
}
