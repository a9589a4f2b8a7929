using Zorb.Platform.Services;

// dotnet run --project tools/SamplePictures [repo root]
// Writes the loopback content server's sample pictures under content/ServerFiles, the login
// backgrounds under content/AutoActivityBG and the home's packaged entry pictures under
// content/PassPic and content/Acitivty (the placeholder comes from tools/SampleMedia), and the
// season pass's pictures on the CDN's "pass/" folder.
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
var content = Path.Combine(repo, "content");
var cdn = Path.Combine(content, "ServerFiles", "cdn");
if (!Directory.Exists(Path.Combine(content, "Meta"))) { Console.Error.WriteLine($"no content/Meta under {repo}"); return 2; }
// "story": only the story's characters, items and backgrounds.
if (args.Length > 1 && args[1] == "story")
{
    Console.WriteLine($"story pictures: {StoryPainter.WriteAll(content)} bytes");
    return 0;
}

long total = 0;
void Write(string path, byte[] bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    total += bytes.Length;
}
// "articles": only the featured articles' covers and bodies.
if (args.Length > 1 && args[1] == "articles")
{
    ArticlePictures.Write(cdn, Write);
    Console.WriteLine($"article pictures: {total / 1024.0:F1} KB");
    return 0;
}

// Furniture pictures are rendered from the models: tools/SceneBuilder --furniture-pictures.

// Player photos and work pictures for the loopback server's sample players and works.
for (int i = 1; i <= 4; i++)
{
    Write(Path.Combine(cdn, "photos", $"photo{i:D2}.jpg"), SamplePainter.Photo(i, 48));
    Write(Path.Combine(cdn, "works", $"work{i:D2}.jpg"), SamplePainter.Work(i, 128, 96));
    Write(Path.Combine(cdn, "works", $"work{i:D2}_small.jpg"), SamplePainter.Work(i, 64, 48));
}
// The photos of the sample players beyond the works' authors.
for (int i = 5; i <= 24; i++) Write(Path.Combine(cdn, "photos", $"photo{i:D2}.jpg"), SamplePainter.Photo(i, 48));
// The login screen's three packaged backgrounds, shown in turn.
for (int i = 0; i < 3; i++)
    Write(Path.Combine(content, "AutoActivityBG", $"l{i}.jpg"), SamplePainter.LoginBack(i, 1280, 720));

// The named pictures of a table's rows: column `column` of every row whose first cell starts with `kind`.
IEnumerable<string> Names(string table, string kind, int column) =>
    File.ReadLines(Path.Combine(content, "Meta", table + ".txt")).Select(l => l.Split('\t'))
        .Where(c => c.Length > column && c[0].StartsWith(kind, StringComparison.Ordinal) && c[column].Trim() != "")
        .Select(c => c[column].Trim()).Distinct();

// Portrait frames, drawn round the home's photo.
foreach (var frame in Names("PortraitFrame", "frame", 2))
    Write(Path.Combine(content, "PassPic", frame + ".png"), SamplePainter.Frame(frame, 160));
// The pass season's entry badge, one colour per season, with its pressed form.
(byte, byte, byte)[] seasons = [(232, 130, 90), (72, 118, 150), (120, 162, 96), (200, 110, 140), (226, 172, 64)];
int season = 0;
foreach (var enter in Names("AutoActivityPass", "season", 42))
{
    var colour = seasons[season++ % seasons.Length];
    Write(Path.Combine(content, "PassPic", enter + ".png"), SamplePainter.EntryBadge("ticket", colour, false, 120));
    Write(Path.Combine(content, "PassPic", enter + "_pre.png"), SamplePainter.EntryBadge("ticket", colour, true, 120));
}
// The room-design activity's entry badge (the folder is spelled as the game asks for it).
foreach (var enter in Names("AutoActivityMission", "rooms", 3))
{
    Write(Path.Combine(content, "Acitivty", enter + ".png"), SamplePainter.EntryBadge("house", (120, 150, 190), false, 120));
    Write(Path.Combine(content, "Acitivty", enter + "_pre.png"), SamplePainter.EntryBadge("house", (120, 150, 190), true, 120));
}
// On the CDN: the theme activities' popup pictures and login backgrounds (the missions' room backgrounds are
// rendered from the sample rooms: SceneBuilder --backgrounds).
foreach (var pic in Names("AutoActivityTheme", "theme", 6))
    Write(Path.Combine(cdn, "activity", "pictures", pic + ".jpg"), SamplePainter.ThemePicture(900, 560));
foreach (var back in Names("AutoActivityTheme", "theme", 10))
    Write(Path.Combine(cdn, "activity", "backgrounds", back + ".jpg"), SamplePainter.WinterLoginBack(1280, 720));
CataloguePictures.Write(content, Names, Write);
MailPictures.Write(cdn, Write);
PassPictures.Write(content, Names, Write);
ArticlePictures.Write(cdn, Write);
Console.WriteLine($"wrote {total / 1024.0:F1} KB of sample pictures");
return 0;
