using RShader = Raylib_cs.Shader;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The UI's one shader. Texture unit 0 holds the batch's texture (a sprite atlas page or a
/// picture); the glyph texture sits in a unit of its own, and a vertex picks by its u coordinate:
/// u from <see cref="GlyphU"/> on is the glyph texture, and a plain quad's u of
/// <see cref="PlainU"/> samples nothing at all. So text, plain quads and sprites of one atlas page
/// draw in a single batch without a texture switch. The glyph texture holds coverage in one
/// channel. A cutoff discards faint pixels while a
/// mask's shape is written to the stencil. Two samplers, no more: a software GL runs every branch's
/// fetches for every pixel, so each sampler costs the whole screen's fill. A uniform switches the
/// greyscale variant, so greyed pictures keep the same shader and bindings.
/// </summary>
internal sealed class UiShader : IDisposable
{
    /// <summary>The u offset of the glyph texture; far beyond any texture coordinate a picture uses.</summary>
    public const float GlyphU = 16f;

    /// <summary>The u of a plain quad: below any texture coordinate, it samples nothing and draws its vertex colour.</summary>
    public const float PlainU = -4f;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glyphs;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        uniform float grey;
        out vec4 finalColor;
        void main()
        {
            vec4 texel;
            if (fragTexCoord.x < -1.0) texel = vec4(1.0);
            else if (fragTexCoord.x < 16.0) texel = texture(texture0, fragTexCoord);
            else texel = vec4(1.0, 1.0, 1.0, texture(glyphs, vec2(fragTexCoord.x - 16.0, fragTexCoord.y)).r);
            finalColor = texel * fragColor * colDiffuse;
            if (grey > 0.5) finalColor.rgb = vec3(dot(finalColor.rgb, vec3(0.299, 0.587, 0.114)));
            if (finalColor.a < alphaCutoff) discard;
        }
        """;

    int glyphLoc;
    readonly int cutoffLoc, greyLoc;
    float cutoff = -1;

    public RShader Shader { get; }
    public bool Valid { get; }

    public UiShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Valid = Raylib.IsShaderValid(Shader);
        if (!Valid) return;
        glyphLoc = Raylib.GetShaderLocation(Shader, "glyphs");
        cutoffLoc = Raylib.GetShaderLocation(Shader, "alphaCutoff");
        greyLoc = Raylib.GetShaderLocation(Shader, "grey");
        SetCutoff(0);
        SetGrey(false);
    }

    /// <summary>
    /// Binds the glyph texture to unit 1 (again at every frame, since another drawer may have used
    /// the unit). It is bound directly rather than through the window library's batch samplers,
    /// which it lets go at every flush; the library never touches a unit it was not given.
    /// </summary>
    public void BindGlyphs(GlyphCache glyphs)
    {
        if (!Valid || glyphs.Texture.Id == 0) return;
        if (!GlDirect.CanBindUnits)
        {
            Raylib.SetShaderValueTexture(Shader, glyphLoc, glyphs.Texture);
            return;
        }
        if (!samplerSet) Raylib.SetShaderValue(Shader, glyphLoc, GlyphUnit, Raylib_cs.ShaderUniformDataType.Int);
        samplerSet = true;
        GlDirect.BindUnit(GlyphUnit, glyphs.Texture.Id);
    }

    const int GlyphUnit = 1;
    bool samplerSet;

    /// <summary>Fragments fainter than <paramref name="alpha"/> are discarded (the caller flushes first).</summary>
    public void SetCutoff(float alpha)
    {
        if (!Valid || alpha == cutoff) return;
        cutoff = alpha;
        Raylib.SetShaderValue(Shader, cutoffLoc, alpha, Raylib_cs.ShaderUniformDataType.Float);
    }

    /// <summary>The greyscale variant ("UI/Grey"): red, green and blue all take the colour's luminance (the caller flushes first).</summary>
    public void SetGrey(bool on)
    {
        if (Valid) Raylib.SetShaderValue(Shader, greyLoc, on ? 1f : 0f, Raylib_cs.ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
