/*
 * Builds UI meshes with the static UiGeometry builders and checks them as plain numbers, with no
 * drawing. Each mesh test hands a rectangle, a uv rectangle and sometimes a sprite to a builder,
 * then reads the quad count, vertex positions and uvs, with Area adding up the covered surface.
 * ViewTransform gets the same treatment: its fit is checked and a point is sent through it and
 * back. The shared collection keeps these tests from running in parallel with the other classes in
 * it.
 */
using Zorb.Platform;
using Zorb.Platform.Desktop.Rendering;
using Zorb.Platform.UI;

namespace Zorb.Window.Tests;

/// <summary>The quads images turn into, checked without a window: coverage, borders and texture coordinates.</summary>
[Collection(InProcessWindow.Name)]
public sealed class UiGeometryTests
{
    static readonly Rect Box = new(0, 0, 200, 100);
    static readonly Rect FullUv = new(0, 0, 1, 1);

    /// <summary>The area the mesh covers (each quad as two triangles, so fan triangles count right).</summary>
    static float Area(UiMesh mesh)
    {
        float area = 0;
        var v = mesh.Vertices;
        // Four vertices make a quad, split along its 0-2 diagonal. A fan triangle stored as a quad
        // with a repeated corner adds zero for its flat half.
        for (int i = 0; i < v.Length; i += 4)
        {
            area += Tri(v[i].Position, v[i + 1].Position, v[i + 2].Position);
            area += Tri(v[i].Position, v[i + 2].Position, v[i + 3].Position);
        }
        return area;
    }

    /// <summary>
    /// Half the absolute cross product, so winding does not matter; overlapping quads would count
    /// twice.
    /// </summary>
    static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2;

    [Theory]
    [InlineData(Image.FillMethod.Horizontal, 0, 0.3f)]
    [InlineData(Image.FillMethod.Horizontal, 1, 0.3f)]
    [InlineData(Image.FillMethod.Vertical, 1, 0.6f)]
    [InlineData(Image.FillMethod.Radial360, 0, 0.75f)]
    [InlineData(Image.FillMethod.Radial360, 2, 0.125f)]
    [InlineData(Image.FillMethod.Radial360, 0, 1f)]
    [InlineData(Image.FillMethod.Radial180, 0, 0.5f)]
    [InlineData(Image.FillMethod.Radial90, 3, 0.5f)]
    public void A_filled_image_covers_its_fill_amount_of_a_square(Image.FillMethod method, int origin, float amount)
    {
        // On a square every wedge of the same angle through the centre, edge middle or corner covers the same share.
        var square = new Rect(0, 0, 100, 100);
        var mesh = new UiMesh();
        UiGeometry.BuildFilled(square, FullUv, method, origin, amount, clockwise: true, mesh);
        Assert.Equal(100 * 100 * amount, Area(mesh), 1f);
        foreach (var v in mesh.Vertices)
        {
            Assert.InRange(v.Position.X, 0, 100);
            Assert.InRange(v.Position.Y, 0, 100);
            // The square starts at 0 and the uvs span 0 to 1, so a cut vertex at x = 30 must carry
            // u = 0.3; a fill that squeezed the picture instead of cutting it would fail here.
            Assert.Equal(v.Position.X / 100, v.Uv.X, 3);
            Assert.Equal(v.Position.Y / 100, v.Uv.Y, 3);
        }
    }

    /// <summary>
    /// Y points up, so clockwise from the bottom sweeps left, top, then right; 270 degrees leave x
    /// &gt; 50, y &lt; 50 empty. The 0.01 slack admits vertices on the quarter's edges.
    /// </summary>
    [Fact]
    public void Radial_fill_from_the_bottom_clockwise_leaves_the_bottom_right_quarter_empty_at_three_quarters()
    {
        var mesh = new UiMesh();
        UiGeometry.BuildFilled(new Rect(0, 0, 100, 100), FullUv, Image.FillMethod.Radial360, 0, 0.75f, true, mesh);
        foreach (var v in mesh.Vertices)
            Assert.False(v.Position.X > 50.01f && v.Position.Y < 49.99f, $"a corner at {v.Position} lies in the empty quarter");
    }

    [Fact]
    public void A_sliced_image_keeps_its_corners_and_shrinks_borders_that_do_not_fit()
    {
        var texture = MakeTexture(96, 96);
        var sprite = Sprite.Create(texture, new Rect(0, 0, 96, 96), new Vector2(0.5f, 0.5f), 100f, new Vector4(32));
        var mesh = new UiMesh();

        UiGeometry.BuildSliced(Box, FullUv, sprite, fillCenter: true, mesh);
        Assert.Equal(9, mesh.QuadCount);
        var first = mesh.Vertices[..4].ToArray();
        // Vertex 2 is the corner diagonally opposite vertex 0, here the inner end of the 32-unit
        // border; its u is 32 / 96.
        Assert.Equal(new Vector2(32, 32), first[2].Position);
        Assert.Equal(1f / 3, first[2].Uv.X, 4);

        mesh.Clear();
        UiGeometry.BuildSliced(new Rect(0, 0, 40, 100), FullUv, sprite, fillCenter: false, mesh);
        // 32 + 32 shrink to 20 + 20: the middle column vanishes, the corners stay whole quarter circles.
        Assert.Equal(6, mesh.QuadCount);
        // Borders of 64 in a width of 40 scale by 0.625, so two columns of three rows remain. The
        // area is full even without the centre, whose width is zero.
        Assert.Equal(20f, mesh.Vertices[2].Position.X, 3);
        Assert.Equal(40 * 100, Area(mesh), 1f);
    }

    [Fact]
    public void A_tiled_image_repeats_the_sprite_and_cuts_the_last_row_and_column()
    {
        var sprite = Sprite.Create(MakeTexture(64, 64));
        var mesh = new UiMesh();
        UiGeometry.BuildTiled(Box, FullUv, sprite, mesh);
        // 200 / 64 needs four columns and 100 / 64 two rows; the last column is 8 wide, so its u
        // ends at 8 / 64 = 0.125.
        Assert.Equal(4 * 2, mesh.QuadCount);
        Assert.Equal(Box.width * Box.height, Area(mesh), 1f);
        var last = mesh.Vertices[^4..].ToArray();
        Assert.Equal((200f - 192) / 64, last[2].Uv.X, 4);
    }

    /// <summary>
    /// The smaller of the two ratios wins and the spare space is halved: 1000 / 1280 = 0.78125
    /// gives a height of 562.5, leaving 218.75 above and below.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1280, 720, 1f, 0f, 0f)]
    [InlineData(1280, 720, 1000, 1000, 0.78125f, 0f, 218.75f)]
    [InlineData(1280, 720, 2560, 720, 1f, 640f, 0f)]
    public void The_view_fits_the_start_shape_into_the_window_and_maps_the_pointer_back(int sw, int sh, int ww, int wh, float scale, float ox, float oy)
    {
        var view = ViewTransform.Fit(sw, sh, ww, wh);
        Assert.Equal(scale, view.Scale, 4);
        Assert.Equal(ox, view.OffsetX, 2);
        Assert.Equal(oy, view.OffsetY, 2);
        var screen = new Vector2(100, 50);
        var window = view.ToWindow(screen);
        // Screen y counts up from the bottom and window y down from the top, hence sh - 50.
        Assert.Equal(oy + (sh - 50) * scale, window.Y, 2);
        var back = view.ToScreen(window);
        Assert.Equal(screen.X, back.X, 3);
        Assert.Equal(screen.Y, back.Y, 3);
    }

    /// <summary>
    /// The host is disposed before the texture reaches the caller, so use the result only for what
    /// outlives the host, such as its size.
    /// </summary>
    static Texture2D MakeTexture(int w, int h)
    {
        using var host = new Zorb.Platform.Hosting.HeadlessHost();
        return new Texture2D(w, h);
    }
}
