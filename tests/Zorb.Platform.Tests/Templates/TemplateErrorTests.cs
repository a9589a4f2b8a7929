/*
 * Checks that a broken template fails with a TemplateException that pins the fault to a file, a
 * node path and a field. A test writes its JSON into its own ContentFolder, loads it by path, and
 * then inspects the exception, the world or the host's log. Fails joins the write and the expected
 * throw into one step and hands the exception back. TemplateLoader.Load throws, while
 * Resources.Load answers null for the same kind of fault, so the tests of the second look for
 * traces left behind instead.
 */
namespace Zorb.Platform.Tests.Templates;

public class TemplateErrorTests
{
    /// <summary>
    /// Writes to the path plus ".json" but loads by the path without it, as the loader adds the
    /// extension. Assert.Throws accepts exactly TemplateException, so a different exception leaking
    /// out of the loader fails the test too.
    /// </summary>
    static TemplateException Fails(ContentFolder f, string json, string path = "Prefab/T")
    {
        f.Json(path + ".json", json);
        return Assert.Throws<TemplateException>(() => TemplateLoader.Load(path));
    }

    /// <summary>
    /// Node paths join names with slashes from the root, so A under R is "R/A". A child without a
    /// name has no path of its own and is reported at its parent, here "R" with field "name". For a
    /// component that can't be added the field is the type name as written. System.String exists as
    /// a type but is no component, so it counts as unknown.
    /// </summary>
    [Theory]
    [InlineData("{ 'name': 'R', 'children': [ { 'name': 'A', 'components': [ 'NoSuchWidget' ] } ] }", "R/A", "NoSuchWidget", "unknown component type")]
    [InlineData("{ 'name': 'R', 'components': [ 'System.String' ] }", "R", "System.String", "unknown component type")]
    [InlineData("{ 'name': 'R', 'components': [ 'RectTransform' ] }", "R", "RectTransform", "rect")]
    [InlineData("{ 'name': 'R', 'components': [ { 'type': 'Twin' } ] }", "R", "Twin", "Left.Twin and Zorb.Platform.Tests.Templates.Right.Twin")]
    [InlineData("{ 'name': 'R', 'components': [ { 'color': '#FFFFFF' } ] }", "R", "components", "\"type\"")]
    [InlineData("{ 'name': 'R', 'colour': 1 }", "R", "colour", "unknown key")]
    [InlineData("{ 'name': 'R', 'children': [ { 'rect': {} } ] }", "R", "name", "needs a name")]
    [InlineData("{ 'name': 'R', 'rect': { 'anchor': 'middle' } }", "R", "rect.anchor", "unknown anchor")]
    [InlineData("{ 'name': 'R', 'rect': { 'position': [1, 2] } }", "R", "rect.position", "unknown key")]
    [InlineData("{ 'name': 'R', 'rect': { 'size': [1, 2, 3] } }", "R", "rect.size", "an array of 2 numbers")]
    [InlineData("{ 'name': 'R', 'rect': {}, 'transform': {} }", "R", "rect", "not both")]
    [InlineData("{ 'name': 'R', 'rect': { 'scale': 'big' } }", "R", "rect.scale", "an array of 2 to 3 numbers")]
    [InlineData("{ 'name': 'R', 'set': { 'Text.text': 'x' } }", "R", "set", "needs \"use\"")]
    [InlineData("{ 'name': 'R', 'use': '../Secret' }", "R", "use", "unsafe")]
    [InlineData("{ 'name': 'R', 'children': [ { 'name': 'B', 'use': 'Prefab/Missing' } ] }", "R/B", "use", "not found")]
    public void A_broken_node_names_the_file_the_node_and_the_field(string json, string node, string field, string reason)
    {
        using var f = new ContentFolder();
        var e = Fails(f, json);
        Assert.Equal(("Prefab/T.json", node, field), (e.File, e.NodePath, e.Field));
        // The message is passed as the second argument so that a failing row prints the text it
        // really got.
        Assert.True(e.Message.Contains(reason), e.Message);
    }

    /// <summary>
    /// Paths start at Holder: a bare name is a child, ".." is the parent and a leading "/" is the
    /// root. With Holder at R/Holder, "../../.." reaches R with its first step and leaves the tree
    /// with the second.
    /// </summary>
    [Theory]
    [InlineData("'title': 'Nope'", "no node 'Nope'")]
    [InlineData("'title': '../Panel/Nope'", "no child 'Nope'")]
    [InlineData("'title': '../../..'", "goes above the root")]
    [InlineData("'title': '../Panel'", "has no Text")]
    [InlineData("'title': '../Panel//Label'", "empty segment")]
    [InlineData("'rect': '/Model'", "without a RectTransform")]
    [InlineData("'labels': '../Panel/Label'", "an array of node paths")]
    [InlineData("'labels': [ '../Panel/Label', 'Gone' ]", "no node 'Gone'")]
    [InlineData("'title': [ '../Panel/Label' ]", "expected a node path")]
    [InlineData("'notARef': '../Panel'", "not a reference")]
    [InlineData("'nothing': '../Panel'", "no settable field 'nothing'")]
    public void A_broken_reference_names_the_file_the_node_and_the_field(string refs, string reason)
    {
        using var f = new ContentFolder();
        // Cuts the key out from between the first two quotes: in "'title': 'Nope'" the second
        // quote is at index 6, so the range 1..6 gives "title" and the field is
        // "RefHolder.refs.title". Each row must therefore begin with a quoted key.
        var field = "RefHolder.refs." + refs[1..refs.IndexOf('\'', 1)];
        // Panel and Model are real nodes of the wrong kind for some rows: Panel has no Text, and
        // Model has a plain transform, so it can't fill a RectTransform field.
        var e = Fails(f, @"{ 'name': 'R', 'children': [
            { 'name': 'Holder', 'components': [ { 'type': 'RefHolder', 'refs': { " + refs + @" } } ] },
            { 'name': 'Panel', 'children': [ { 'name': 'Label', 'components': [ 'Text' ] } ] },
            { 'name': 'Model', 'transform': {} } ] }");
        Assert.Equal(("Prefab/T.json", "R/Holder", field), (e.File, e.NodePath, e.Field));
        Assert.True(e.Message.Contains(reason), e.Message);
    }

    [Fact]
    public void A_qualified_name_settles_a_clash()
    {
        using var f = new ContentFolder();
        // Both Left and Right declare a Twin, so the simple name is ambiguous and only the full
        // name picks one.
        f.Json("Prefab/T.json", "{ 'name': 'R', 'components': [ 'Zorb.Platform.Tests.Templates.Right.Twin' ] }");
        Assert.NotNull(TemplateLoader.Load("Prefab/T").GetComponent<Right.Twin>());
    }

    [Fact]
    public void A_fault_in_a_nested_template_names_both_files()
    {
        using var f = new ContentFolder();
        f.Json("Prefab/Common/Button.json", "{ 'name': 'B', 'children': [ { 'name': 'L', 'components': [ 'Nope' ] } ] }");
        var e = Fails(f, "{ 'name': 'R', 'children': [ { 'use': 'Prefab/Common/Button', 'name': 'Ok' } ] }");
        // The outer exception speaks of the using node under its overriding name, Ok. The inner
        // one keeps the nested file's own root name, B.
        Assert.Equal(("R/Ok", "use"), (e.NodePath, e.Field));
        var inner = Assert.IsType<TemplateException>(e.InnerException);
        Assert.Equal(("Prefab/Common/Button.json", "B/L", "Nope"), (inner.File, inner.NodePath, inner.Field));
    }

    [Fact]
    public void A_template_that_uses_itself_is_refused()
    {
        using var f = new ContentFolder();
        f.Json("Prefab/A.json", "{ 'name': 'A', 'children': [ { 'use': 'Prefab/B' } ] }");
        f.Json("Prefab/B.json", "{ 'name': 'B', 'children': [ { 'use': 'Prefab/A' } ] }");
        var e = Assert.Throws<TemplateException>(() => TemplateLoader.Load("Prefab/A"));
        // ToString includes inner exceptions, so the phrase is found however deep in the chain of
        // A, B and A again it was raised.
        Assert.Contains("uses itself", e.ToString());
    }

    [Fact]
    public void Json_that_does_not_parse_is_a_clear_error()
    {
        using var f = new ContentFolder();
        var e = Fails(f, "{ 'name': 'R', ");
        Assert.Equal("Prefab/T.json", e.File);
        Assert.Contains("not valid JSON", e.Message);
    }

    [Fact]
    public void A_failed_load_leaves_nothing_in_the_world_and_answers_null()
    {
        using var f = new ContentFolder();
        // This nested template is valid and sits before the broken node, so a load that gives up
        // halfway has something it could leave behind.
        f.Json("Prefab/Common/Button.json", "{ 'name': 'Button', 'components': [ 'Clicker' ] }");
        f.Json("Prefab/T.json", @"{ 'name': 'Broken', 'children': [ { 'use': 'Prefab/Common/Button' },
            { 'name': 'Bad', 'components': [ { 'type': 'RefHolder', 'refs': { 'node': 'Gone' } } ] } ] }");
        // The list is static and outlives a test, so old names must go before the load or the
        // Empty check below would see them.
        Clicker.awakened.Clear();

        Assert.Null(Resources.Load<GameObject>("Prefab/T"));
        // Runs a frame first, so that an object left in the world would have had its chance to
        // wake.
        f.Host.Step();
        Assert.Null(GameObject.Find("Broken"));
        Assert.Null(GameObject.Find("Button"));
        Assert.Empty(Clicker.awakened);
        Assert.True(f.Host.Log.Contains("Prefab/T.json: node 'Broken/Bad', field 'RefHolder.refs.node'"));
    }

    [Theory]
    [InlineData("../outside")]
    [InlineData("/etc/passwd")]
    [InlineData("Prefab/../../outside")]
    [InlineData("Prefab\\..\\x")]
    [InlineData("")]
    public void A_resource_path_that_leaves_the_content_folder_is_refused(string path)
    {
        using var f = new ContentFolder();
        // The file really exists one level above the content root, so a null for "../outside"
        // can't be put down to a missing file. "Prefab/../../outside" leads to the same place: the
        // first ".." cancels Prefab and the second leaves the root.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(f.Root)!, "outside.json"), "{ 'name': 'Outside' }");
        Assert.Null(Resources.Load<GameObject>(path));
        Assert.Null(Resources.Load<Texture2D>(path));
        Assert.Throws<TemplateException>(() => TemplateLoader.Load(path));
    }
}
