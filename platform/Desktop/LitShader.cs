namespace Squirm.Platform.Desktop;

/// <summary>
/// GLSL of the lit shader: one directional light, ambient, a soft highlight, linear fog, cutout alpha. Each form
/// compiles only the parts its material and view use (<see cref="LitForm"/>): a software GL runs both sides of a
/// branch for every pixel, so a part left out by a setting would still be paid for.
/// </summary>
internal static class LitShader
{
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            fragPosition = vec3(matModel * vec4(vertexPosition, 1.0));
            fragTexCoord = vertexTexCoord;
            fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
            fragColor = vertexColor;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>The vertex stage for many copies of one mesh in one draw: each copy's world matrix comes with it.</summary>
    public const string VertexInstanced = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        in mat4 instanceTransform;
        uniform mat4 mvp;
        out vec3 fragPosition;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        out vec4 fragColor;
        void main()
        {
            vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
            fragPosition = world.xyz;
            fragTexCoord = vertexTexCoord;
            // Normals go by the inverse transpose, here as the cofactor matrix (the same up to the determinant,
            // whose size normalising removes and whose sign is put back), built from three cross products.
            mat3 m = mat3(instanceTransform);
            mat3 cofactor = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1]));
            fragNormal = normalize(cofactor * vertexNormal) * sign(dot(m[0], cofactor[0]));
            fragColor = vertexColor;
            gl_Position = mvp * world;
        }
        """;

    /// <summary>
    /// The fragment stage of a form. Only the cutout form keeps the test that drops pixels below the cutout: a stage
    /// that may drop pixels has its depth tested only after it ran, so the other forms leave the test out and hidden
    /// pixels are skipped before shading.
    /// </summary>
    public static string Fragment(LitForm form)
    {
        var head = "#version 330\n";
        head += (form & LitForm.Cutout) != 0 ? "#define CUTOUT\n" : "";
        head += (form & LitForm.Textured) != 0 ? "#define TEXTURED\n" : "";
        head += (form & LitForm.Lit) != 0 ? "#define LIT\n" : "";
        head += (form & LitForm.Fog) != 0 ? "#define FOG\n" : "";
        head += (form & LitForm.Premultiply) != 0 ? "#define PREMULTIPLY\n" : "";
        return head + FragmentBody;
    }

    private const string FragmentBody = """
        in vec3 fragPosition;
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 lightDir;
        uniform vec3 lightColor;
        uniform vec3 ambient;
        uniform vec3 viewPos;
        uniform vec4 fogColor;
        uniform vec2 fogRange;
        uniform vec4 uvTransform;
        uniform float cutoff;
        uniform float gloss;
        out vec4 finalColor;
        void main()
        {
        #ifdef TEXTURED
            vec4 texel = texture(texture0, fragTexCoord * uvTransform.zw + uvTransform.xy);
            vec4 base = texel * colDiffuse * fragColor;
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
                vec3 l = normalize(-lightDir);
                float diffuse = max(dot(n, l), 0.0);
                vec3 v = normalize(viewPos - fragPosition);
                vec3 h = normalize(l + v);
                float specular = pow(max(dot(n, h), 0.0), 8.0 + gloss * 56.0) * gloss;
                // The cube by multiplication: a power with a fixed exponent costs a logarithm and an exponential.
                float edge = 1.0 - max(dot(n, v), 0.0);
                float rim = edge * edge * edge * 0.25;
                color = base.rgb * (ambient + lightColor * diffuse) + lightColor * specular + base.rgb * rim;
            }
        #endif
        #ifdef FOG
            {
                float dist = length(viewPos - fragPosition);
                float f = clamp((fogRange.y - dist) / max(fogRange.y - fogRange.x, 0.001), 0.0, 1.0);
                color = mix(fogColor.rgb, color, f);
            }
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
