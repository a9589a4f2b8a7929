/*
 * Checks two ways a UI graphic gets its picture: set in code on a raw image, and read from JSON
 * templates in a content folder. The first test builds its nodes by hand, while the second writes
 * template files, loads and instantiates one, and compares the objects its components refer to.
 */
using System.Numerics;
using Zorb.Platform.Tests.Templates;
using Zorb.Platform.UI;

namespace Zorb.Platform.Tests.Render3D;

/// <summary>Pictures in the UI: a raw image shows a render texture, and a graphic's material comes from its template.</summary>
public class UiTextureTests
{
    [Fact]
    public void A_raw_image_shows_a_render_texture_and_sizes_itself_to_it()
    {
        using var host = new Hosting.HeadlessHost();
        var canvas = new GameObject("Canvas", typeof(RectTransform));
        canvas.AddComponent<Canvas>();
        var raw = GameObject.CreateChild("Picture", canvas.transform).AddComponent<RawImage>();
        raw.texture = new RenderTexture(320, 270);
        // Half the texture's width is shown, so the native size is 320 * 0.5 = 160 by 270 * 1 =
        // 270.
        raw.uvRect = new Rect(0, 0, 0.5f, 1);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(160, 270), raw.rectTransform.sizeDelta);
        // The uvRect still applies to the new texture: 4 * 0.5 = 2 wide, 2 high.
        raw.texture = new Texture2D(4, 2);
        raw.SetNativeSize();
        Assert.Equal(new Vector2(2, 2), raw.rectTransform.sizeDelta);
    }

    [Fact]
    public void Graphic_material_comes_from_the_template_shared_by_name_and_unknown_names_are_refused()
    {
        using var f = new ContentFolder();
        f.Png("Textures/bg.png", 4, 4)
            .Json("Prefab/T.json", "{ 'name': 'Root', 'children': ["
                + "{ 'name': 'A', 'components': [ { 'type': 'RawImage', 'texture': 'bg', 'material': 'UI/Grey' } ] },"
                + "{ 'name': 'B', 'components': [ { 'type': 'Image', 'material': 'UI/Grey' } ] },"
                + "{ 'name': 'C', 'components': [ 'Image' ] } ] }");
        var root = EngineObject.Instantiate(TemplateLoader.Load("Prefab/T"));
        var a = root.transform.Find("A")!.GetComponent<RawImage>()!;
        var b = root.transform.Find("B")!.GetComponent<Image>()!;

        Assert.Equal(Material.UIGrey, a.material!.shaderName);
        // Two component types naming the same material must hold one instance, not two equal ones.
        Assert.Same(a.material, b.material);
        Assert.Same(Resources.Load<Texture2D>("Textures/bg"), a.texture);
        Assert.Null(root.transform.Find("C")!.GetComponent<Image>()!.material);

        f.Json("Prefab/Bad.json", "{ 'name': 'Bad', 'components': [ { 'type': 'Image', 'material': 'UI/Sepia' } ] }");
        // The refusal comes at load, before any copy is made, and its message must carry the
        // unknown name.
        var e = Assert.ThrowsAny<Exception>(() => TemplateLoader.Load("Prefab/Bad"));
        Assert.Contains("UI/Sepia", e.Message);
    }
}
