using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>A building that hides itself once another effect has faded it below half opacity.</summary>
public class House : Component
{
    public List<MeshRenderer> meshRenderers = new();

    protected override void Start()
    {
        gameObject.GetComponentsInChildren(meshRenderers, includeInactive: true);
    }

    protected override void Update()
    {
        if (meshRenderers.Count == 0)
        {
            return;
        }
        var first = meshRenderers[0];
        if (!first.Alive())
        {
            return;
        }
        var material = first.material;
        if (material is not null && material.color.A < 0.5f)
        {
            gameObject.SetActive(false);
        }
    }
}
