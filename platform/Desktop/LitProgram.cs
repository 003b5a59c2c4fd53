using System.Numerics;
using Raylib_cs;
using RlMaterial = Raylib_cs.Material;
using RlMesh = Raylib_cs.Mesh;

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
    private readonly int locViewProjection, locModel, locNormal, locColor;

    /// <summary>The first of the four attribute places of the copies' world matrix in an instanced form.</summary>
    public readonly int InstancePlace = -1;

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
            InstancePlace = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = InstancePlace;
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
        locViewProjection = Shader.Locs[(int)ShaderLocationIndex.MatrixMvp];
        locModel = instanced ? -1 : Shader.Locs[(int)ShaderLocationIndex.MatrixModel];
        locNormal = instanced ? -1 : Shader.Locs[(int)ShaderLocationIndex.MatrixNormal];
        locColor = Shader.Locs[(int)ShaderLocationIndex.ColorDiffuse];
        // Textures are always bound to the first unit.
        var unit = 0;
        Raylib.SetShaderValue(Shader, Shader.Locs[(int)ShaderLocationIndex.MapAlbedo], &unit, ShaderUniformDataType.Int);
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

    /// <summary>
    /// Sets the light, ambient, eye and fog of the view being drawn, and its projection times view
    /// (<paramref name="viewProjection"/>, in the library's convention): the settings that stay the same for all the
    /// view's draws, so that each draw sends only its world matrix and material.
    /// </summary>
    public void SetScene(Matrix4x4 viewProjection, Vector3 lightDir, Vector3 lightColor, Vector3 ambient, Vector3 eye, Vector4 fogColor, Vector2 fogRange)
    {
        // The shader takes the way towards the light, of length 1, so that no pixel works it out again.
        var toLight = lightDir.LengthSquared() > 0f ? -Vector3.Normalize(lightDir) : Vector3.UnitY;
        Raylib.SetShaderValue(Shader, locToLight, &toLight, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locLightColor, &lightColor, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locAmbient, &ambient, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locViewPos, &eye, ShaderUniformDataType.Vec3);
        Raylib.SetShaderValue(Shader, locFogColor, &fogColor, ShaderUniformDataType.Vec4);
        Raylib.SetShaderValue(Shader, locFogRange, &fogRange, ShaderUniformDataType.Vec2);
        Rlgl.EnableShader(Shader.Id);
        Rlgl.SetUniformMatrix(locViewProjection, viewProjection);
    }

    /// <summary>Makes this form the GL's program with the material's colour and texture (set by <see cref="SetMaterial"/>) bound.</summary>
    public void Bind()
    {
        Rlgl.EnableShader(Shader.Id);
        var albedo = Material.Maps[(int)MaterialMapIndex.Albedo];
        var c = albedo.Color;
        var color = new Vector4(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
        Rlgl.SetUniform(locColor, &color, (int)ShaderUniformDataType.Vec4, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(albedo.Texture.Id);
    }

    /// <summary>
    /// Draws a mesh once with this plain form at a world matrix (row-vector convention, as transforms give), the
    /// material set by <see cref="SetMaterial"/>. Leaves the program bound: the next draw of a view most often uses
    /// it again, and a software GL sets up much of its state anew whenever the program changes.
    /// </summary>
    public void Draw(in RlMesh mesh, in Matrix4x4 world)
    {
        Bind();
        // The library's matrices are column-vector ones: the model matrix is the world matrix transposed, and the
        // normal matrix, the transposed inverse of that, is the world matrix's inverse.
        Rlgl.SetUniformMatrix(locModel, Matrix4x4.Transpose(world));
        if (locNormal >= 0)
        {
            Rlgl.SetUniformMatrix(locNormal, Matrix4x4.Invert(world, out var inverse) ? inverse : Matrix4x4.Identity);
        }
        Rlgl.EnableVertexArray(mesh.VaoId);
        if (mesh.Indices != null)
        {
            Rlgl.DrawVertexArrayElements(0, mesh.TriangleCount * 3, null);
        }
        else
        {
            Rlgl.DrawVertexArray(0, mesh.VertexCount);
        }
        Rlgl.DisableVertexArray();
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
