/*
 * Checks how a JSON value becomes a component's field, which values are refused, and how asset
 * paths in fields are loaded and cached. Build writes a template around one KindsProbe field and
 * returns the loaded component, and Read turns the field back into JSON text, so one string
 * comparison serves every kind of field. The asset tests write pictures and sidecar files first,
 * because the template load resolves them at once.
 */
using System.Numerics;
using System.Text.Json;

namespace Zorb.Platform.Tests.Templates;

public class TemplateValueTests
{
    /// <summary>
    /// The probe sits on a child, so that errors must report the full path "Root/Child". The field
    /// name goes in as given, with any leading "@", and the doubled braces stand for single ones in
    /// the interpolated string.
    /// </summary>
    static KindsProbe Build(ContentFolder f, string field, string json)
    {
        f.Json("Prefab/T.json", $"{{ 'name': 'Root', 'children': [ {{ 'name': 'Child', 'components': [ {{ 'type': 'KindsProbe', '{field}': {json} }} ] }} ] }}");
        return TemplateLoader.Load("Prefab/T").transform.Find("Child")!.gameObject.GetComponent<KindsProbe>()!;
    }

    /// <summary>
    /// Drops the "@", which belongs to the template's spelling and not to the member's name. It
    /// looks for a field first and then a property, which is how Level is found.
    /// </summary>
    static string Read(KindsProbe p, string field)
    {
        var name = field.TrimStart('@');
        var member = typeof(KindsProbe).GetField(name) as System.Reflection.MemberInfo ?? typeof(KindsProbe).GetProperty(name)!;
        var value = member is System.Reflection.FieldInfo fi ? fi.GetValue(p) : ((System.Reflection.PropertyInfo)member).GetValue(p);
        // Serialises by the runtime type, since the declared type here is just object. A null has
        // no type, so object stands in and "null" comes out.
        return JsonSerializer.Serialize(value, value?.GetType() ?? typeof(object), TemplateValues.JsonOptions);
    }

    /// <summary>
    /// Some rows show a rule. A colour of six digits gets full alpha, so "#00FF00" reads back as
    /// "#00FF00FF". Enum names ignore case, and "|" joins flags. The field maybe starts as "x", so
    /// reading null proves that the null was written. In records, keys left out keep KeyData's
    /// initial values, such as a white tint and empty times.
    /// </summary>
    [Theory]
    [InlineData("count", "7", "7")]
    [InlineData("big", "9000000000", "9000000000")]
    [InlineData("speed", "1.5", "1.5")]
    [InlineData("precise", "0.25", "0.25")]
    [InlineData("flag", "true", "true")]
    [InlineData("label", "'hi there'", "\"hi there\"")]
    [InlineData("maybe", "null", "null")]
    [InlineData("mood", "'happy'", "\"Happy\"")]
    [InlineData("sides", "'Left|Right'", "\"Left, Right\"")]
    [InlineData("tint", "'#FF000080'", "\"#FF000080\"")]
    [InlineData("tint", "'#00FF00'", "\"#00FF00FF\"")]
    [InlineData("v2", "[1, -2]", "[1,-2]")]
    [InlineData("v3", "[1, 2, 3]", "[1,2,3]")]
    [InlineData("v4", "[1, 2, 3, 4]", "[1,2,3,4]")]
    [InlineData("area", "[1, 2, 30, 40]", "[1,2,30,40]")]
    [InlineData("numbers", "[3, 1, 2]", "[3,1,2]")]
    [InlineData("words", "['a', 'b']", "[\"a\",\"b\"]")]
    [InlineData("optional", "5", "5")]
    [InlineData("optional", "null", "null")]
    [InlineData("Level", "4", "4")]
    [InlineData("@count", "9", "9")]
    [InlineData("data", "{ 'name': 'fade', 'times': [0, 0.5], 'tint': '#112233FF', 'offset': [1, 2] }",
        "{\"name\":\"fade\",\"times\":[0,0.5],\"tint\":\"#112233FF\",\"offset\":[1,2],\"children\":null}")]
    [InlineData("records", "[ { 'name': 'a', 'children': [ { 'name': 'b' } ] } ]",
        "[{\"name\":\"a\",\"times\":[],\"tint\":\"#FFFFFFFF\",\"offset\":[0,0],\"children\":[{\"name\":\"b\",\"times\":[],\"tint\":\"#FFFFFFFF\",\"offset\":[0,0],\"children\":null}]}]")]
    public void A_field_of_each_kind_takes_its_template_value(string field, string json, string expected)
    {
        using var f = new ContentFolder();
        Assert.Equal(expected, Read(Build(f, field, json), field));
    }

    [Fact]
    public void A_rotation_is_written_as_euler_degrees()
    {
        using var f = new ContentFolder();
        var p = Build(f, "turn", "[0, 0, 90]");
        Assert.Equal(90f, Mathf.ToEuler(p.turn).Z, 3);
    }

    /// <summary>
    /// Values aren't coerced: 1.5 and '7' are no int, 1 is no bool, and 2 is refused for mood
    /// though Angry has that value. 3000000000 is above the int limit of 2147483647. Readonly
    /// fields and properties without a setter are refused like unknown names.
    /// </summary>
    [Theory]
    [InlineData("count", "1.5")]
    [InlineData("count", "'7'")]
    [InlineData("count", "3000000000")]
    [InlineData("mood", "'Sleepy'")]
    [InlineData("mood", "2")]
    [InlineData("tint", "'red'")]
    [InlineData("tint", "'00FF00'")]
    [InlineData("v2", "[1]")]
    [InlineData("flag", "1")]
    [InlineData("numbers", "[1, 'x']")]
    [InlineData("data", "{ 'nmae': 'typo' }")]
    [InlineData("icon", "'../../etc/passwd'")]
    [InlineData("icon", "'/etc/passwd'")]
    [InlineData("icon", "'missing'")]
    [InlineData("cellTemplate", "'Prefab/Missing'")]
    [InlineData("fixedValue", "3")]
    [InlineData("ReadOnlyLevel", "1")]
    [InlineData("nosuchfield", "1")]
    public void A_bad_value_names_the_file_the_node_and_the_field(string field, string json)
    {
        using var f = new ContentFolder();
        var e = Assert.Throws<TemplateException>(() => Build(f, field, json));
        Assert.Equal("Prefab/T.json", e.File);
        Assert.Equal("Root/Child", e.NodePath);
        Assert.Equal("KindsProbe." + field, e.Field);
        Assert.Contains("Prefab/T.json: node 'Root/Child', field 'KindsProbe." + field + "'", e.Message);
    }

    [Fact]
    public void Assets_load_by_path_with_the_sprite_sidecar_and_are_cached()
    {
        using var f = new ContentFolder();
        f.Png("Sprites/ui/card.png", 32, 16)
            .Json("Sprites/ui/card.json", "{ 'border': [4, 3, 4, 3], 'pivot': [0, 1] }")
            .Png("Textures/bg.png", 8, 8, 0, 0, 255)
            .Json("Prefab/Cell.json", "{ 'name': 'Cell' }");
        // The field's type picks the folder: the Sprite path "ui/card" is looked up under Sprites
        // and the Texture2D path "bg" under Textures, while the template path is written in full.
        f.Json("Prefab/T.json", "{ 'name': 'Root', 'components': [ { 'type': 'KindsProbe', 'icon': 'ui/card', 'picture': 'bg', 'cellTemplate': 'Prefab/Cell' } ] }");
        var p = TemplateLoader.Load("Prefab/T").GetComponent<KindsProbe>()!;

        Assert.Equal(new Vector4(4, 3, 4, 3), p.icon!.border);
        Assert.Equal(new Vector2(0, 1), p.icon.pivot);
        Assert.Equal((32, 16), (p.icon.texture.width, p.icon.texture.height));
        Assert.Equal(new Color(0, 0, 1, 1), p.picture!.GetPixel(3, 3));
        Assert.Same(p.picture, Resources.Load<Texture2D>("Textures/bg"));
        Assert.Same(p.icon, Resources.Load<Sprite>("Sprites/ui/card"));
        Assert.Same(p.cellTemplate, Resources.Load<GameObject>("Prefab/Cell"));
        Assert.True(p.cellTemplate!.IsTemplate);

        // Empties the cache of the texture, so the next load makes a new object while p still
        // holds the old one.
        Resources.UnloadUnusedAssets();
        Assert.NotSame(p.picture, Resources.Load<Texture2D>("Textures/bg"));
    }

    /// <summary>
    /// The picture is 32 by 16. Left and right borders of 20 need 40 pixels of width, and a rect 64
    /// wide reaches past the edge. The last row has a misspelt key, which is refused and not
    /// ignored.
    /// </summary>
    [Theory]
    [InlineData("{ 'border': [20, 0, 20, 0] }")]
    [InlineData("{ 'rect': [0, 0, 64, 16] }")]
    [InlineData("{ 'bordr': [1, 1, 1, 1] }")]
    public void A_sprite_sidecar_that_does_not_fit_is_refused(string sidecar)
    {
        using var f = new ContentFolder();
        f.Png("Sprites/s.png", 32, 16).Json("Sprites/s.json", sidecar);
        f.Json("Prefab/T.json", "{ 'name': 'Root', 'components': [ { 'type': 'KindsProbe', 'icon': 's' } ] }");
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Load("Prefab/T"));
        Assert.Equal("KindsProbe.icon", e.Field);
        // Loaded directly, the same bad sidecar gives null and a log entry instead of an
        // exception.
        Assert.Null(Resources.Load<Sprite>("Sprites/s"));
        Assert.True(f.Host.Log.Contains("Sprites/s"));
    }

    [Fact]
    public void A_corrupt_picture_is_refused_without_a_crash()
    {
        using var f = new ContentFolder();
        // The text begins like a PNG but holds no image, so the decoder has to fail, and the load
        // must turn that into null.
        f.Write("Textures/bad.png", "\x89PNG not really");
        Assert.Null(Resources.Load<Texture2D>("Textures/bad"));
    }
}
