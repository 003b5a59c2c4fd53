using System.Numerics;
namespace Squirm.Platform;

/// <summary>Base of components that draw: materials shared with their template until first written.</summary>
public abstract class Renderer : Component
{
    [SerializeField]
    private Material[] sharedMaterials = Array.Empty<Material>();
    private bool ownsMaterials;

    /// <summary>Whether the renderer draws.</summary>
    public bool visible = true;

    /// <summary>The materials as assigned (shared with other renderers).</summary>
    public Material[] SharedMaterials
    {
        get => sharedMaterials;
        set
        {
            sharedMaterials = value ?? Array.Empty<Material>();
            ownsMaterials = false;
        }
    }

    /// <summary>The first material, shared with the template and other copies; setting replaces all materials with it.</summary>
    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set => SharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
    }

    /// <summary>This renderer's own copies of its materials, made on first access.</summary>
    public Material[] Materials
    {
        get
        {
            EnsureOwned();
            return sharedMaterials;
        }
        set
        {
            sharedMaterials = value ?? Array.Empty<Material>();
            ownsMaterials = true;
        }
    }

    /// <summary>This renderer's own copy of its first material, made on first access.</summary>
    public Material? material
    {
        get
        {
            EnsureOwned();
            return sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        }
        set
        {
            sharedMaterials = value is null ? Array.Empty<Material>() : new[] { value };
            ownsMaterials = true;
        }
    }

    private void EnsureOwned()
    {
        if (ownsMaterials)
        {
            return;
        }
        var copies = new Material[sharedMaterials.Length];
        for (var i = 0; i < copies.Length; i++)
        {
            copies[i] = new Material(sharedMaterials[i]);
        }
        sharedMaterials = copies;
        ownsMaterials = true;
    }

    /// <summary>The renderer starts being drawn.</summary>
    protected internal override void OnEnable() => Engine.Drawables.Enter(this);

    /// <summary>The renderer stops being drawn.</summary>
    protected internal override void OnDisable() => Engine.Drawables.Leave(this);

    /// <summary>Whether the renderer is in the drawn list.</summary>
    internal bool listed;

    /// <summary>Whether the renderer leaves the drawn list at the end of the frame.</summary>
    internal bool leaving;
}

/// <summary>Draws a mesh with its materials (one per sub-mesh; the first is used for the whole mesh).</summary>
public sealed class MeshRenderer : Renderer
{
    /// <summary>The mesh drawn.</summary>
    public Mesh? mesh;

    /// <summary>Whether the mesh casts a soft blob shadow on the ground below.</summary>
    public bool castShadows = true;

    /// <summary>A simpler mesh of the same shape drawn instead of <see cref="mesh"/> beyond <see cref="farDistance"/> from the drawing camera; none: always the mesh.</summary>
    public Mesh? farMesh;

    /// <summary>Distance from the drawing camera beyond which <see cref="farMesh"/> is drawn.</summary>
    public float farDistance;

    /// <summary>
    /// Whether <see cref="farDistance"/> is given per unit of the renderer's size in the world (its largest scale,
    /// parents' included), so that a piece made bigger keeps its fine mesh farther off.
    /// </summary>
    public bool farDistanceScales;

    /// <summary>A mesh between <see cref="mesh"/> and <see cref="farMesh"/>, drawn beyond <see cref="midDistance"/> (and short of the far distance); none: no middle step.</summary>
    public Mesh? midMesh;

    /// <summary>
    /// Distance from the drawing camera beyond which <see cref="midMesh"/> is drawn, per unit of the renderer's size in
    /// the world (its largest scale, parents' included): a piece made bigger keeps its fine mesh farther off.
    /// </summary>
    public float midDistance;

    /// <summary>
    /// The mesh to draw seen from <paramref name="eye"/>: <see cref="farMesh"/> when there is one and the renderer stands
    /// beyond <see cref="farDistance"/>, else <see cref="midMesh"/> when there is one and it stands beyond
    /// <see cref="midDistance"/>, else <see cref="mesh"/>.
    /// </summary>
    public Mesh? MeshSeenFrom(Vector3 eye)
    {
        if (farMesh is null && midMesh is null)
        {
            return mesh;
        }
        var world = transform.LocalToWorldMatrix;
        // The squared length of the longest axis of the world matrix: the largest scale, squared.
        var x = world.M11 * world.M11 + world.M12 * world.M12 + world.M13 * world.M13;
        var y = world.M21 * world.M21 + world.M22 * world.M22 + world.M23 * world.M23;
        var z = world.M31 * world.M31 + world.M32 * world.M32 + world.M33 * world.M33;
        var largest = MathF.Max(x, MathF.Max(y, z));
        var seen = Vector3.DistanceSquared(eye, world.Translation);
        if (farMesh is not null && seen > farDistance * farDistance * (farDistanceScales ? largest : 1f))
        {
            return farMesh;
        }
        return midMesh is not null && seen > midDistance * midDistance * largest ? midMesh : mesh;
    }
}
