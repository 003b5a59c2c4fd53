using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Squirm.Platform.Desktop;

/// <summary>
/// One compiled form of the lit shader with the places of its settings and a native material that draws with it:
/// the plain form takes each mesh's world matrix as a setting, the instanced form one world matrix per copy drawn;
/// the cutout form drops pixels below the material's cutout, the opaque form never does (and so skips hidden pixels).
/// </summary>
internal sealed unsafe class LitProgram
{
    public Shader Shader;
    public RlMaterial Material;
    private readonly int locLightDir, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange;
    private readonly int locUv, locCutoff, locUnlit, locGloss, locPremultiply;

    public LitProgram(bool instanced, bool cutout)
    {
        Shader = Raylib.LoadShaderFromMemory(instanced ? LitShader.VertexInstanced : LitShader.Vertex, LitShader.Fragment(cutout));
        if (instanced)
        {
            // The library sends the copies' matrices to the attribute found in the model-matrix place.
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = -1;
        }
        else
        {
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocation(Shader, "matModel");
            Shader.Locs[(int)ShaderLocationIndex.MatrixNormal] = Raylib.GetShaderLocation(Shader, "matNormal");
        }
        locLightDir = Raylib.GetShaderLocation(Shader, "lightDir");
        locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        locUv = Raylib.GetShaderLocation(Shader, "uvTransform");
        locCutoff = Raylib.GetShaderLocation(Shader, "cutoff");
        locUnlit = Raylib.GetShaderLocation(Shader, "unlit");
        locGloss = Raylib.GetShaderLocation(Shader, "gloss");
        locPremultiply = Raylib.GetShaderLocation(Shader, "premultiply");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>Sets the light, ambient, eye and fog of the view being drawn.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        Raylib.SetShaderValue(Shader, locLightDir, &lightDir, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locLightColor, &lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locViewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, &fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locFogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets what a material gives the shader: colour and texture, texture placement, cutout, lighting, gloss, blending.</summary>
    public void SetMaterial(Platform.Material mat, Texture2D texture)
    {
        var blend = mat.Blend;
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(mat.color);
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        var offset = mat.mainTextureOffset;
        var scale = mat.mainTextureScale;
        var uv = new Vector4(offset.X, offset.Y, scale.X, scale.Y);
        Raylib.SetShaderValue(Shader, locUv, &uv, ShaderUniformDataType.Vec4);
        var cutoff = blend == BlendKind.Cutout ? (mat.HasProperty("_Cutoff") ? mat.GetFloat("_Cutoff") : 0.5f) : 0f;
        Raylib.SetShaderValue(Shader, locCutoff, &cutoff, ShaderUniformDataType.Float);
        var unlit = mat.Shader == "Unlit" ? 1f : 0f;
        Raylib.SetShaderValue(Shader, locUnlit, &unlit, ShaderUniformDataType.Float);
        var gloss = mat.HasProperty("_Glossiness") ? mat.GetFloat("_Glossiness") : 0.2f;
        Raylib.SetShaderValue(Shader, locGloss, &gloss, ShaderUniformDataType.Float);
        var premultiply = blend == BlendKind.Transparent ? 1f : 0f;
        Raylib.SetShaderValue(Shader, locPremultiply, &premultiply, ShaderUniformDataType.Float);
    }
}
