using System.Text;

namespace Zorb.Tools.PackWriter;

/// <summary>
/// Writes a resource pack: an NRBF stream whose root is an untyped list of file records
/// (builder path, bytes). Written record by record, since the runtime no longer has a general
/// serialiser; the layout is the one the client's restricted reader accepts.
/// </summary>
public static class NrbfPack
{
    public const string RecordType = "Holvard.GZipCompression.GZipCompress+SerializeFileInfo";
    public const string LibraryName = "Zorb.PackWriter, Version=1.0.0.0, Culture=neutral, PublicKeyToken=null";

    const byte SerializedStreamHeader = 0, ClassWithId = 1, SystemClassWithMembersAndTypes = 4, ClassWithMembersAndTypes = 5,
        BinaryObjectString = 6, MemberReference = 9, ObjectNull = 10, MessageEnd = 11, BinaryLibrary = 12,
        ArraySinglePrimitive = 15, ArraySingleObject = 16;
    const byte TypePrimitive = 0, TypeString = 1, TypeObjectArray = 5, TypePrimitiveArray = 7;
    const byte PrimInt32 = 8, PrimByte = 2;

    /// <summary>The pack of these (name, bytes) records, in order.</summary>
    public static byte[] Write(IReadOnlyList<(string Name, byte[] Bytes)> files)
    {
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.UTF8, leaveOpen: true))
        {
            w.Write(SerializedStreamHeader);
            w.Write(1); w.Write(-1); w.Write(1); w.Write(0);

            const int listId = 1, itemsId = 2, libraryId = 3;
            w.Write(BinaryLibrary);
            w.Write(libraryId);
            w.Write(LibraryName);

            // The untyped list: its item array follows it by reference.
            w.Write(SystemClassWithMembersAndTypes);
            w.Write(listId);
            w.Write("System.Collections.ArrayList");
            w.Write(3);
            w.Write("_items"); w.Write("_size"); w.Write("_version");
            w.Write(TypeObjectArray); w.Write(TypePrimitive); w.Write(TypePrimitive);
            w.Write(PrimInt32); w.Write(PrimInt32);
            w.Write(MemberReference); w.Write(itemsId);
            w.Write(files.Count);
            w.Write(files.Count);

            // Spare capacity, as a growing list would leave it; the reader stops at _size.
            var capacity = Math.Max(4, files.Count + (files.Count > 0 ? 1 : 0));
            w.Write(ArraySingleObject);
            w.Write(itemsId);
            w.Write(capacity);
            int nextId = 4, classId = 0;
            foreach (var (name, bytes) in files)
            {
                int id = nextId++;
                if (classId == 0)
                {
                    classId = id;
                    w.Write(ClassWithMembersAndTypes);
                    w.Write(id);
                    w.Write(RecordType);
                    w.Write(2);
                    w.Write("fileName"); w.Write("fileBuffer");
                    w.Write(TypeString); w.Write(TypePrimitiveArray);
                    w.Write(PrimByte);
                    w.Write(libraryId);
                }
                else
                {
                    w.Write(ClassWithId);
                    w.Write(id);
                    w.Write(classId);
                }
                w.Write(BinaryObjectString); w.Write(nextId++); w.Write(name);
                w.Write(ArraySinglePrimitive); w.Write(nextId++); w.Write(bytes.Length); w.Write(PrimByte);
                w.Write(bytes);
            }
            for (int i = files.Count; i < capacity; i++) w.Write(ObjectNull);
            w.Write(MessageEnd);
        }
        return ms.ToArray();
    }

    /// <summary>
    /// Builds a pack from a folder: with sub-folders, one inner pack per sub-folder (named after it)
    /// inside the outer pack; else one record per file. Records carry '\'-separated builder paths.
    /// </summary>
    public static byte[] FromFolder(string dir) => FromFolder(dir, Path.GetFileName(Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir))));

    // Records carry the path from the packed folder, so the same folder always gives the same pack.
    static byte[] FromFolder(string dir, string builderPath)
    {
        var subs = Directory.GetDirectories(dir).OrderBy(d => d, StringComparer.Ordinal).ToArray();
        if (subs.Length > 0)
            return Write(subs.Select(d => (builderPath + "\\" + Path.GetFileName(d), FromFolder(d, builderPath + "\\" + Path.GetFileName(d)))).ToList());
        return Write(Directory.GetFiles(dir).OrderBy(f => f, StringComparer.Ordinal).Select(f => (builderPath + "\\" + Path.GetFileName(f), File.ReadAllBytes(f))).ToList());
    }
}
