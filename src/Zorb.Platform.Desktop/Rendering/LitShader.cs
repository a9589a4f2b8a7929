/*
 * Holds the GLSL 330 sources of the 3D pass as strings, for code elsewhere to compile. Vertex and
 * Fragment light a rigid mesh, and SkinnedVertex is derived from Vertex by text replacement, so
 * both kinds of mesh share one fragment stage. The two depth vertex stages and DepthFragment write
 * only what the shadow lookup needs: the depth that sunShare in Fragment compares against. Uniform
 * names and array lengths are written out inside the strings, so a change to one has to be
 * repeated in the other strings and in the code that sets them.
 */
namespace Zorb.Platform.Desktop.Rendering;

/// <summary>The one shader of the 3D pass: base colour times texture, ambient, one directional light with a filtered shadow, four point lights.</summary>
internal static class LitShader
{
    /// <summary>
    /// Repeats the length of pointPosRange and pointColor in Fragment, where the 4 is a literal.
    /// The light loop runs to pointCount unchecked, so pointCount must not exceed this.
    /// </summary>
    public const int MaxPoints = 4;

    /// <summary>
    /// SkinnedVertex searches this text for four exact fragments. Rewording one, even by a space,
    /// makes Replace match nothing and raises no error, so skinned meshes would lose that part of
    /// their pose. The normal offset moves only the shadow lookup, not gl_Position.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        uniform mat4 lightViewProj;
        uniform float shadowNormalOffset;
        out vec3 worldPos;
        out vec3 worldNormal;
        out vec2 texCoord;
        out vec4 lightClip;
        void main()
        {
            vec4 w = matModel * vec4(vertexPosition, 1.0);
            worldPos = w.xyz;
            worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;
            texCoord = vertexTexCoord;
            // Looked up a little off the surface, so a face does not shadow itself.
            lightClip = lightViewProj * vec4(w.xyz + normalize(worldNormal) * shadowNormalOffset, 1.0);
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Points outside the light's clip box count as fully lit. The depth bias grows from 0.0008
    /// facing the sun to 0.0038 at grazing angles. With shadowStrength 0.6 and 3 of 9 comparisons
    /// lit, the sun's share is 0.4 + 0.6 / 3 = 0.6. Point lights fade with the square of the
    /// remaining range, so at half range a quarter is left. sunDirection points away from the sun
    /// and is used as given, so it must have unit length.
    /// </summary>
    public const string Fragment = """
        #version 330
        in vec3 worldPos;
        in vec3 worldNormal;
        in vec2 texCoord;
        in vec4 lightClip;
        uniform sampler2D texture0;
        uniform sampler2D texture1;
        uniform vec4 colDiffuse;
        uniform vec4 uvRect;
        uniform float alphaCutoff;
        uniform vec3 viewPos;
        uniform vec3 ambientColor;
        uniform vec3 sunDirection;
        uniform vec3 sunColor;
        uniform float shadowOn;
        uniform float shadowStrength;
        uniform float shadowTexel;
        uniform vec4 pointPosRange[4];
        uniform vec3 pointColor[4];
        uniform int pointCount;
        out vec4 finalColor;

        // Share of the sun that reaches this point: 3 x 3 depth comparisons around it.
        float sunShare(vec3 n)
        {
            vec3 p = lightClip.xyz / lightClip.w * 0.5 + 0.5;
            if (p.x <= 0.0 || p.x >= 1.0 || p.y <= 0.0 || p.y >= 1.0 || p.z >= 1.0) return 1.0;
            float slope = 1.0 - max(dot(n, -sunDirection), 0.0);
            float bias = 0.0008 + 0.003 * slope;
            float lit = 0.0;
            for (int x = -1; x <= 1; x++)
                for (int y = -1; y <= 1; y++)
                    lit += p.z - bias > texture(texture1, p.xy + vec2(x, y) * shadowTexel).r ? 0.0 : 1.0;
            return mix(1.0 - shadowStrength, 1.0, lit / 9.0);
        }

        void main()
        {
            vec4 base = texture(texture0, uvRect.xy + texCoord * uvRect.zw) * colDiffuse;
            if (base.a < alphaCutoff) discard;
            vec3 n = normalize(worldNormal);
            // Lit from the side the camera sees, so double-sided and mirrored faces light alike.
            if (dot(n, viewPos - worldPos) < 0.0) n = -n;
            vec3 light = ambientColor;
            float sun = max(dot(n, -sunDirection), 0.0);
            if (sun > 0.0) light += sunColor * sun * (shadowOn > 0.5 ? sunShare(n) : 1.0);
            for (int i = 0; i < pointCount; i++)
            {
                vec3 d = pointPosRange[i].xyz - worldPos;
                float dist = length(d);
                float fall = clamp(1.0 - dist / pointPosRange[i].w, 0.0, 1.0);
                light += pointColor[i] * max(dot(n, d / max(dist, 1e-4)), 0.0) * fall * fall;
            }
            finalColor = vec4(base.rgb * light, base.a);
        }
        """;

    /// <summary>The bones one skinned draw takes (the palette uniform's length).</summary>
    public const int MaxBones = 64;

    /// <summary>The lit vertex stage posed by a bone palette: four bones a vertex, weights summing to 1, the palette mesh to world.</summary>
    public static readonly string SkinnedVertex = Vertex
        .Replace("in vec3 vertexNormal;", "in vec3 vertexNormal;\nin vec4 vertexBoneIds;\nin vec4 vertexBoneWeights;\nuniform mat4 boneMatrices[64];")
        .Replace("vec4 w = matModel * vec4(vertexPosition, 1.0);", SkinLines + "vec4 w = matModel * posed;")
        .Replace("worldNormal = (matNormal * vec4(vertexNormal, 0.0)).xyz;", "worldNormal = (matNormal * vec4((skin * vec4(vertexNormal, 0.0)).xyz, 0.0)).xyz;")
        .Replace("gl_Position = mvp * vec4(vertexPosition, 1.0);", "gl_Position = mvp * posed;");

    /// <summary>
    /// Goes in just before the line that computes w, because the other replacements use skin and
    /// posed after it. Weights 0.75 and 0.25 on bones shifted by 4 and 0 move a vertex by 3. The
    /// blank last line keeps the following statement on its own line.
    /// </summary>
    const string SkinLines = """
        mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)]
                + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)]
                + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
            vec4 posed = skin * vec4(vertexPosition, 1.0);
            
        """;

    /// <summary>The depth pass of skinned meshes, so shadows follow the pose.</summary>
    public const string SkinnedDepthVertex = """
        #version 330
        in vec3 vertexPosition;
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[64];
        uniform mat4 mvp;
        void main()
        {
            mat4 skin = vertexBoneWeights.x * boneMatrices[int(vertexBoneIds.x)]
                + vertexBoneWeights.y * boneMatrices[int(vertexBoneIds.y)]
                + vertexBoneWeights.z * boneMatrices[int(vertexBoneIds.z)]
                + vertexBoneWeights.w * boneMatrices[int(vertexBoneIds.w)];
            gl_Position = mvp * (skin * vec4(vertexPosition, 1.0));
        }
        """;

    /// <summary>
    /// For the comparison in sunShare to hold, mvp here must combine the model matrix with the same
    /// light matrix that Vertex receives as lightViewProj.
    /// </summary>
    public const string DepthVertex = """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        """;

    /// <summary>
    /// The depth comes from gl_Position, and the white output carries no information. No texture is
    /// read, so alphaCutoff has no effect on the shadow's outline.
    /// </summary>
    public const string DepthFragment = """
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;
}
