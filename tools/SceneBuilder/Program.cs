/*
 * Reads the command line, builds the chosen recipes into bundle files and, if asked, renders
 * pictures. Options such as --backgrounds and --avatar-pictures hand over to their own renderer at
 * once and return its exit code, so no bundles are built here. Otherwise each wanted recipe from
 * Recipes.All fills a BundleWriter, and its bytes go to a folder chosen by the recipe's type. The
 * furniture, flower and --pictures renderers run only after that loop.
 */
using Zorb.SceneBuilder;

// Builds the sample room bundles: SceneBuilder [--out <folder>] [--pictures <folder>] [recipe ...]
// Design rooms go where the game reads them: packaged ones to content/Scene, the rest to the content server's folder.
var outDir = "content/Bundles";
// Looked up ahead of the loop because --out does more than name a folder: it also switches off the
// choice of folder by recipe type.
bool outGiven = args.Contains("--out");
string? pictures = null;
var wanted = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    // Stepping i over the value keeps the folder from being taken for a recipe name.
    if (args[i] == "--out" && i + 1 < args.Length) outDir = args[++i];
    else if (args[i] == "--pictures" && i + 1 < args.Length) pictures = args[++i];
    else if (args[i] == "--backgrounds") return MissionBackgrounds.Render(i + 1 < args.Length ? args[i + 1] : null);
    else if (args[i] is "--furniture-pictures" or "--flower-pictures") continue;
    else if (args[i] == "--avatar-pictures") return AvatarPictures.Render(i + 1 < args.Length ? args[i + 1] : null, i + 2 < args.Length ? args[i + 2] : null, i + 3 < args.Length ? args[i + 3] : null);
    else if (args[i] == "--avatar-colour-pictures") return AvatarColourPictures.Render(i + 1 < args.Length ? args[i + 1] : null);
    else if (args[i] == "--works") return SampleWorkPictures.Render(i + 1 < args.Length ? args[i + 1] : null, i + 2 < args.Length ? args[i + 2] : null);
    else if (args[i] is "--help" or "-h")
    {
        Console.WriteLine("SceneBuilder [--out <folder>] [--pictures <folder>] [recipe ...]   recipes: " + string.Join(", ", Recipes.All.Select(r => r.Name)));
        Console.WriteLine("  --pictures renders each bundle to <folder>/<name>.jpg (needs a display: xvfb-run -a)");
        Console.WriteLine("  --backgrounds [folder] renders the design rooms full screen as the mission cards' pictures");
        Console.WriteLine("  --avatar-pictures [folder] [r,g,b] [size] renders each avatar item worn on the base body, hair in that colour");
        return 0;
    }
    else wanted.Add(args[i]);
}
Directory.CreateDirectory(outDir);
// Holds the bundles that --pictures will render, filled at the end of the loop.
var made = new List<(string, byte[])>();
foreach (var recipe in Recipes.All)
{
    // With no names given, all recipes are built.
    if (wanted.Count > 0 && !wanted.Contains(recipe.Name)) continue;
    var bundle = new BundleWriter();
    recipe.Build(bundle);
    var bytes = bundle.Write();
    // The first case that fits wins. With --out everything goes to outDir. Without it, a design
    // room goes to content/Scene if it is in Packaged and to the content server's folder if not,
    // while a recipe of none of these types, such as TestRoom, goes to content/Bundles.
    var folder = recipe is AvatarItem && !outGiven ? AvatarItem.Folder
        : recipe is AvatarBaseBody && !outGiven ? "content/Models/Avatar"
        : recipe is FurnitureModel && !outGiven ? FurnitureModel.ModelFolder
        : outGiven || recipe is not DesignRoom ? outDir
        : DesignRoom.Packaged.Contains(recipe.Name) ? "content/Scene" : "content/ServerFiles/cdn/house/scenes";
    Directory.CreateDirectory(folder);
    var path = Path.Combine(folder, recipe.Name);
    File.WriteAllBytes(path, bytes);
    Console.WriteLine($"{path}: {bundle.Names.Count} entries, {bytes.Length / 1024} KB");
    if (recipe is AvatarBaseBody && !outGiven) File.WriteAllBytes(AvatarBaseBody.RoomFile, AvatarBaseBody.Room());
    // Design rooms, furniture and avatar bundles are left out, so --pictures does not render them
    // even when they are named.
    if (recipe is not (DesignRoom or FurnitureModel or AvatarItem or AvatarBaseBody)) made.Add((recipe.Name, bytes));
}
// Catalogue pictures of the furniture models: SceneBuilder --furniture-pictures (under a display).
if (args.Contains("--flower-pictures")) return FurnitureModel.ShootFlowerPictures(Recipes.All.OfType<FurnitureModel>().ToList());
// Names on the command line narrow the furniture pictures, but not the flower pictures above,
// which get all furniture models and win if both options are given.
if (args.Contains("--furniture-pictures")) return FurnitureModel.ShootPictures(Recipes.All.OfType<FurnitureModel>().Where(m => wanted.Count == 0 || wanted.Contains(m.Name)).ToList());
return pictures is null ? 0 : PictureShooter.Shoot(made, pictures);

namespace Zorb.SceneBuilder
{
    /// <summary>
    /// The order of All is the order of building and of the names in the help text. A recipe's Name
    /// is both its word on the command line and its file name, so names must differ within a
    /// folder.
    /// </summary>
    public static class Recipes
    {
        /// <summary>Every bundle the builder makes; later rooms, models and missions add theirs here.</summary>
        public static readonly IRecipe[] All = [new TestRoom(), new BenchRoom(), .. DesignRoom.Samples, .. FurnitureModel.All(), new AvatarBaseBody(), .. AvatarItem.All()];
    }
}
