using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;

namespace Squirm.Platform.Desktop;

/// <summary>
/// One compiled form of the lit shader (<see cref="LitForm"/>) with the places of its settings and a native material
/// that draws with it: the plain form takes each mesh's world matrix as a setting, the instanced form one world matrix
/// per copy drawn; the cutout form drops pixels below the material's cutout, the others never do (and so skip hidden
/// pixels); unlit, untextured and fogless forms leave that work out.
/// </summary>
internal sealed unsafe class LitProgram
{
    public Shader Shader;
    public RlMaterial Material;
    private readonly int locToLight, locLightColor, locAmbient, locViewPos, locFogColor, locFogRange;
    private readonly int locUv, locCutoff, locGloss;

    /// <summary>What this form does.</summary>
    public readonly LitForm Form;

    public LitProgram(LitForm form)
    {
        Form = form;
        var instanced = (form & LitForm.Instanced) != 0;
        Shader = Raylib.LoadShaderFromMemory(LitShader.Vertex(form), LitShader.Fragment(form));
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
        locToLight = Raylib.GetShaderLocation(Shader, "toLight");
        locLightColor = Raylib.GetShaderLocation(Shader, "lightColor");
        locAmbient = Raylib.GetShaderLocation(Shader, "ambient");
        locViewPos = Raylib.GetShaderLocation(Shader, "viewPos");
        locFogColor = Raylib.GetShaderLocation(Shader, "fogColor");
        locFogRange = Raylib.GetShaderLocation(Shader, "fogRange");
        locUv = Raylib.GetShaderLocation(Shader, "uvTransform");
        locCutoff = Raylib.GetShaderLocation(Shader, "cutoff");
        locGloss = Raylib.GetShaderLocation(Shader, "gloss");
        Material = Raylib.LoadMaterialDefault();
        Material.Shader = Shader;
    }

    /// <summary>The scene settings this form was last given, so that a view's settings are sent once.</summary>
    public int SceneVersion = -1;

    /// <summary>The form a material draws with in a view with or without fog, plain or instanced.</summary>
    public static LitForm FormOf(Platform.Material mat, bool fog, bool instanced)
    {
        var form = instanced ? LitForm.Instanced : LitForm.None;
        var blend = mat.Blend;
        form |= blend == BlendKind.Cutout ? LitForm.Cutout : LitForm.None;
        form |= blend == BlendKind.Transparent ? LitForm.Premultiply : LitForm.None;
        form |= mat.mainTexture is not null ? LitForm.Textured : LitForm.None;
        form |= mat.Shader == "Unlit" ? LitForm.None : LitForm.Lit;
        form |= fog ? LitForm.Fog : LitForm.None;
        return form;
    }

    /// <summary>Sets the light, ambient, eye and fog of the view being drawn.</summary>
    public void SetScene(Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        // The shader takes the way towards the light, of length 1, so that no pixel works it out again.
        var toLight = lightDir.LengthSquared() > 0f ? -Vector3.Normalize(lightDir) : Vector3.UnitY;
        Raylib.SetShaderValue(Shader, locToLight, &toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locLightColor, &lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locViewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, &fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locFogRange, &fogRange, ShaderUniformDataType.Vec2);
    }

    /// <summary>Sets what a material gives the shader: colour and texture, and as far as this form uses them texture placement, cutout and gloss.</summary>
    public void SetMaterial(Platform.Material mat, Texture2D texture)
    {
        Material.Maps[(int)MaterialMapIndex.Albedo].Color = RaylibRenderer.ToRl(mat.color);
        Material.Maps[(int)MaterialMapIndex.Albedo].Texture = texture;
        if ((Form & LitForm.Textured) != 0)
        {
            var offset = mat.mainTextureOffset;
            var scale = mat.mainTextureScale;
            var uv = new Vector4(offset.X, offset.Y, scale.X, scale.Y);
            Raylib.SetShaderValue(Shader, locUv, &uv, ShaderUniformDataType.Vec4);
        }
        if ((Form & LitForm.Cutout) != 0)
        {
            var cutoff = mat.HasProperty("_Cutoff") ? mat.GetFloat("_Cutoff") : 0.5f;
            Raylib.SetShaderValue(Shader, locCutoff, &cutoff, ShaderUniformDataType.Float);
        }
        if ((Form & LitForm.Lit) != 0)
        {
            var gloss = mat.HasProperty("_Glossiness") ? mat.GetFloat("_Glossiness") : 0.2f;
            Raylib.SetShaderValue(Shader, locGloss, &gloss, ShaderUniformDataType.Float);
        }
    }
}
