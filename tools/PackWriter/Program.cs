using Zorb.Tools.PackWriter;

if (args.Length != 2 || !Directory.Exists(args[0]))
{
    Console.Error.WriteLine("usage: PackWriter <folder> <pack file>  (sub-folders become inner packs)");
    return 2;
}
var bytes = NrbfPack.FromFolder(args[0]);
var temp = args[1] + ".tmp";
File.WriteAllBytes(temp, bytes);
File.Move(temp, args[1], overwrite: true);
Console.WriteLine($"{args[1]}: {bytes.Length} bytes");
return 0;
