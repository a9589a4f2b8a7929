using RShader = Raylib_cs.Shader;
using Raylib = Raylib_cs.Raylib;

namespace Zorb.Platform.Desktop.Rendering;

/// <summary>
/// The UI's one shader. Texture unit 0 holds the batch's texture (a sprite atlas page or a
/// picture); the glyph pages sit in units of their own, and a vertex picks one by its u
/// coordinate: u from <see cref="GlyphU"/> + 2 * page on is a glyph page. So text, plain quads (the
/// white block of a glyph page) and sprites of one atlas page draw in a single batch without a
/// texture switch. Glyph pages hold coverage in one channel. A cutoff discards faint pixels while a
/// mask's shape is written to the stencil.
/// </summary>
internal sealed class UiShader : IDisposable
{
    /// <summary>The u offset of glyph page 0; far beyond any texture coordinate a picture uses.</summary>
    public const float GlyphU = 16f;

    const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D glyphs0;
        uniform sampler2D glyphs1;
        uniform sampler2D glyphs2;
        uniform sampler2D glyphs3;
        uniform vec4 colDiffuse;
        uniform float alphaCutoff;
        out vec4 finalColor;
        void main()
        {
            vec4 texel;
            if (fragTexCoord.x < 16.0) texel = texture(texture0, fragTexCoord);
            else
            {
                float t = fragTexCoord.x - 16.0;
                float page = floor(t * 0.5);
                vec2 uv = vec2(t - page * 2.0, fragTexCoord.y);
                float coverage;
                if (page < 0.5) coverage = texture(glyphs0, uv).r;
                else if (page < 1.5) coverage = texture(glyphs1, uv).r;
                else if (page < 2.5) coverage = texture(glyphs2, uv).r;
                else coverage = texture(glyphs3, uv).r;
                texel = vec4(1.0, 1.0, 1.0, coverage);
            }
            finalColor = texel * fragColor * colDiffuse;
            if (finalColor.a < alphaCutoff) discard;
        }
        """;

    readonly int[] glyphLocs = new int[GlyphCache.MaxPages];
    readonly int cutoffLoc;
    float cutoff = -1;

    public RShader Shader { get; }
    public bool Valid { get; }

    public UiShader()
    {
        Shader = Raylib.LoadShaderFromMemory(null, Fragment);
        Valid = Raylib.IsShaderValid(Shader);
        if (!Valid) return;
        for (int i = 0; i < glyphLocs.Length; i++) glyphLocs[i] = Raylib.GetShaderLocation(Shader, "glyphs" + i);
        cutoffLoc = Raylib.GetShaderLocation(Shader, "alphaCutoff");
        SetCutoff(0);
    }

    /// <summary>
    /// Binds the glyph pages to units 1.. (again after a page is made or another drawer used the
    /// units). They are bound directly rather than through the window library's batch samplers,
    /// which it lets go at every flush; it never touches units it was not given.
    /// </summary>
    public void BindGlyphPages(GlyphCache glyphs)
    {
        if (!Valid) return;
        if (!GlDirect.CanBindUnits)
        {
            for (int i = 0; i < glyphs.PageCount; i++) Raylib.SetShaderValueTexture(Shader, glyphLocs[i], glyphs.PageTexture(i));
            return;
        }
        if (glyphs.PageCount == 0) return;
        // Units of pages not made yet hold page 0: every unit always holds a page of the same kind,
        // so a software GL never compiles the shader again when a page is added.
        for (int i = 0; i < glyphLocs.Length; i++)
        {
            if (!samplersSet)
                Raylib.SetShaderValue(Shader, glyphLocs[i], FirstGlyphUnit + i, Raylib_cs.ShaderUniformDataType.Int);
            GlDirect.BindUnit(FirstGlyphUnit + i, glyphs.PageTexture(i < glyphs.PageCount ? i : 0).Id);
        }
        samplersSet = true;
    }

    /// <summary>Units 1..4 hold the glyph pages; unit 0 is the batch's texture.</summary>
    const int FirstGlyphUnit = 1;
    bool samplersSet;

    /// <summary>Fragments fainter than <paramref name="alpha"/> are discarded (the caller flushes first).</summary>
    public void SetCutoff(float alpha)
    {
        if (!Valid || alpha == cutoff) return;
        cutoff = alpha;
        Raylib.SetShaderValue(Shader, cutoffLoc, alpha, Raylib_cs.ShaderUniformDataType.Float);
    }

    public void Dispose()
    {
        if (Valid) Raylib.UnloadShader(Shader);
    }
}
