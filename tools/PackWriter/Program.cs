/*
 * Turns a content folder into a pack file or writes its manifest files, returning 0 when done and
 * 2 on unusable arguments.
 */
using Zorb.Tools.PackWriter;

switch (args)
{
    // Must come first, as the next pattern also takes two arguments.
    case ["manifest", var content] when Directory.Exists(content):
        ContentManifest.Write(content);
        Console.WriteLine($"{content}: Project.manifest and MetaList.txt written");
        return 0;
    case [var folder, var pack] when Directory.Exists(folder):
        var bytes = NrbfPack.FromFolder(folder);
        // Written beside the target, then moved, so a failed write leaves the old pack whole.
        var temp = pack + ".tmp";
        File.WriteAllBytes(temp, bytes);
        File.Move(temp, pack, overwrite: true);
        Console.WriteLine($"{pack}: {bytes.Length} bytes");
        return 0;
    default:
        Console.Error.WriteLine("usage: PackWriter <folder> <pack file>   (sub-folders become inner packs)");
        Console.Error.WriteLine("       PackWriter manifest <content folder>   (writes Project.manifest and MetaList.txt)");
        return 2;
}
