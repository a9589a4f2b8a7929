namespace Zorb.Game;

/// <summary>
/// The collection furniture of the career book: furniture rows in a table of their own, apart from
/// the shop's furniture, so an id may mean different rows in the two.
/// </summary>
public static partial class FurnitureCareerMeta
{
    /// <summary>The table; null before the first load and after a failed one.</summary>
    public static OrderedDictionary<int, FurnitureMeta>? s_dict;

    static FurnitureCareerMeta() => Engine.RegisterReset(() => s_dict = null);

    public static void Reload(string path) => s_dict = MetaDataBase.LoadTextTable<FurnitureMeta>(path);

    public static FurnitureMeta? Get(int furnitureId) => MetaDataBase.Find(s_dict, furnitureId);

    public static IReadOnlyList<FurnitureMeta> GetAll() => MetaDataBase.All(s_dict);
}
