namespace Squirm.Platform.Desktop;

/// <summary>
/// GLSL of the lit shader: one directional light, ambient, a soft highlight, a rim, linear fog, cutout alpha. Each
/// form compiles only the parts its material and view use (<see cref="LitForm"/>): a software GL runs both sides of a
/// branch for every pixel, so a part left out by a setting would still be paid for. On a software GL the pixels are
/// most of a frame's work, so what is the same across a triangle or changes along it in a straight line (the texture
/// placement, the way to the eye, the fog's distance) is worked out at its corners and blended; the light itself is
/// worked out per pixel, where the highlight and the rim keep their shape on large faces and thin tubes alike.
/// </summary>
internal static class LitShader
{
    /// <summary>The vertex stage of a form: plain (one world matrix a draw) or instanced (one world matrix per copy).</summary>
    public static string Vertex(LitForm form) => Head(form) + VertexBody;

    /// <summary>
    /// The fragment stage of a form. Only the cutout form keeps the test that drops pixels below the cutout: a stage
    /// that may drop pixels has its depth tested only after it ran, so the other forms leave the test out and hidden
    /// pixels are skipped before shading.
    /// </summary>
    public static string Fragment(LitForm form) => Head(form) + FragmentBody;

    private static string Head(LitForm form)
    {
        var head = "#version 330\n";
        head += (form & LitForm.Instanced) != 0 ? "#define INSTANCED\n" : "";
        head += (form & LitForm.Cutout) != 0 ? "#define CUTOUT\n" : "";
        head += (form & LitForm.Textured) != 0 ? "#define TEXTURED\n" : "";
        head += (form & LitForm.Lit) != 0 ? "#define LIT\n" : "";
        head += (form & LitForm.Fog) != 0 ? "#define FOG\n" : "";
        head += (form & LitForm.Premultiply) != 0 ? "#define PREMULTIPLY\n" : "";
        return head;
    }

    private const string VertexBody = """
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        #ifdef INSTANCED
        in mat4 instanceTransform;
        #else
        uniform mat4 matModel;
        uniform mat4 matNormal;
        #endif
        // The view's projection times its view: the same for every draw of a view.
        uniform mat4 mvp;
        uniform vec3 viewPos;
        uniform vec2 fogRange;
        uniform vec4 uvTransform;
        out vec4 fragColor;
        #ifdef TEXTURED
        out vec2 fragTexCoord;
        #endif
        #ifdef LIT
        out vec3 fragNormal;
        // From the surface to the eye: a straight line along a triangle, so blending it is exact.
        out vec3 fragToEye;
        #endif
        #ifdef FOG
        // How far short of the fog's end, as a share of the fog's depth: blended as it is and clamped per pixel, so
        // that a long triangle reaching into the fog still fades where the fog starts.
        out float fragFog;
        #endif
        void main()
        {
        #ifdef INSTANCED
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
        #ifdef LIT
            // Normals go by the inverse transpose, here as the cofactor matrix (the same up to the determinant,
            // whose size normalising removes and whose sign is put back), built from three cross products.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(m[0], cofactor[0]));
        #endif
            gl_Position = mvp * world;
        #else
            vec4 world = matModel * vec4(vertexPosition, 1.0);
        #ifdef LIT
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
        #endif
            gl_Position = mvp * world;
        #endif
            vec3 toEye = viewPos - world.xyz;
        #ifdef LIT
            fragToEye = toEye;
        #endif
        #ifdef FOG
            fragFog = (fogRange.y - length(toEye)) / max(fogRange.y - fogRange.x, 0.001);
        #endif
        #ifdef TEXTURED
            fragTexCoord = vertexTexCoord * uvTransform.zw + uvTransform.xy;
        #endif
            fragColor = vertexColor;
        }
        """;

    private const string FragmentBody = """
        in vec4 fragColor;
        #ifdef TEXTURED
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        #endif
        #ifdef LIT
        in vec3 fragNormal;
        in vec3 fragToEye;
        // Towards the sun, of length 1.
        uniform vec3 toLight;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform float gloss;
        #endif
        #ifdef FOG
        in float fragFog;
        uniform vec4 fogColor;
        #endif
        uniform vec4 colDiffuse;
        uniform float cutoff;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 base = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
        #else
            vec4 base = colDiffuse * fragColor;
        #endif
        #ifdef CUTOUT
            if (cutoff > 0.0 && base.a < cutoff) discard;
        #endif
            vec3 color = base.rgb;
        #ifdef LIT
            {
                vec3 n = normalize(fragNormal);
                vec3 v = normalize(fragToEye);
                float diffuse = max(dot(n, toLight), 0.0);
                vec3 h = normalize(toLight + v);
                // The highlight is a power of the cosine to the half-way direction; near 1, where it shows, the power
                // is an exponential of the cosine's distance from 1, which spares the logarithm a power costs (once
                // scaled by the gloss, within about one step of a colour channel's 255).
                float specular = exp2((max(dot(n, h), 0.0) - 1.0) * (8.0 + gloss * 56.0) * 1.442695) * gloss;
                // The cube by multiplication: a power with a fixed exponent costs a logarithm and an exponential.
                float edge = 1.0 - max(dot(n, v), 0.0);
                float rim = edge * edge * edge * 0.25;
                color = base.rgb * (ambient + lightColor * diffuse + rim) + lightColor * specular;
            }
        #endif
        #ifdef FOG
            color = mix(fogColor.rgb, color, clamp(fragFog, 0.0, 1.0));
        #endif
        #ifdef PREMULTIPLY
            // The transparent mode blends as premultiplied alpha: the colour carries its own coverage.
            color *= base.a;
        #endif
            finalColor = vec4(color, base.a);
        }
        """;
}

/// <summary>What a form of the lit shader does; each combination is compiled on its own.</summary>
[Flags]
internal enum LitForm
{
    /// <summary>Unlit, untextured, opaque, no fog, one world matrix a draw.</summary>
    None = 0,

    /// <summary>One world matrix per copy drawn, in one draw.</summary>
    Instanced = 1,

    /// <summary>Drops pixels below the material's cutout.</summary>
    Cutout = 2,

    /// <summary>Samples the material's texture.</summary>
    Textured = 4,

    /// <summary>Lit by the sun and ambient, with a highlight and a rim.</summary>
    Lit = 8,

    /// <summary>Fades into the fog colour with distance.</summary>
    Fog = 16,

    /// <summary>Blends as premultiplied alpha.</summary>
    Premultiply = 32,

    /// <summary>One past the largest combination.</summary>
    Count = 64,
}
