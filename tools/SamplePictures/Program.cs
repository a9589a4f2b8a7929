using Zorb.Platform.Services;

// dotnet run --project tools/SamplePictures [repo root]
// Writes the loopback content server's sample pictures under content/ServerFiles and the login
// backgrounds under content/AutoActivityBG (the placeholder comes from tools/SampleMedia).
var repo = Path.GetFullPath(args.Length > 0 ? args[0] : ".");
var content = Path.Combine(repo, "content");
var cdn = Path.Combine(content, "ServerFiles", "cdn");
if (!Directory.Exists(Path.Combine(content, "Meta"))) { Console.Error.WriteLine($"no content/Meta under {repo}"); return 2; }

long total = 0;
void Write(string path, byte[] bytes)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    File.WriteAllBytes(path, bytes);
    total += bytes.Length;
}

// Furniture: one picture and one small picture per row of the furniture table, named as the loader asks.
foreach (var line in File.ReadLines(Path.Combine(content, "Meta", "Furniture.txt")))
{
    var cells = line.Split('\t');
    if (cells.Length < 4 || cells[0] != "item") continue;
    var parts = cells[3].Split('-');
    if (parts.Length < 2) continue;
    var file = $"{parts[0]}-2d-{parts[1]}.jpg";
    Write(Path.Combine(cdn, "furniture", "pictures", file), SamplePainter.Furniture(cells[3], 48));
    Write(Path.Combine(cdn, "furniture", "small", file), SamplePainter.Furniture(cells[3], 24));
}

// Player photos and work pictures for the loopback server's sample players and works.
for (int i = 1; i <= 4; i++)
{
    Write(Path.Combine(cdn, "photos", $"photo{i:D2}.jpg"), SamplePainter.Photo(i, 48));
    Write(Path.Combine(cdn, "works", $"work{i:D2}.jpg"), SamplePainter.Work(i, 128, 96));
    Write(Path.Combine(cdn, "works", $"work{i:D2}_small.jpg"), SamplePainter.Work(i, 64, 48));
}
// The login screen's three packaged backgrounds, shown in turn.
for (int i = 0; i < 3; i++)
    Write(Path.Combine(content, "AutoActivityBG", $"l{i}.jpg"), SamplePainter.LoginBack(i, 1280, 720));
Console.WriteLine($"wrote {total / 1024.0:F1} KB of sample pictures");
return 0;
