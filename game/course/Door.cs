using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// One doorway of a <see cref="Door"/>: the doorway, the object shown in it and its caption. A struct, so that a
/// door copied from its template points at its own doorways.
/// </summary>
public struct DoorwayInfo
{
    public Transform? transform;
    public GameObject? showItem;
    public WorldLabel? showItemNameText;
}

/// <summary>
/// A gate of two doorways, a red and a green one; authored with the left one green, its sides may be swapped at
/// random when it becomes active. Nothing else asks it anything beyond which doorway is the red one.
/// </summary>
public sealed class Door : Component
{
    /// <summary>The name of the left doorway.</summary>
    public const string LeftName = "doorwayLeft";

    public DoorwayInfo[] doorwayInfos = Array.Empty<DoorwayInfo>();
    public Material? redDoorMat;
    public Material? greenDoorMat;
    public int changeFurCount = 10;
    public bool isRandom;
    public bool isLeftGreen = true;

    /// <summary>The name of the right doorway.</summary>
    public const string RightName = "doorwayRight";

    protected override void Start()
    {
        if (doorwayInfos.Length == 0)
        {
            doorwayInfos = new[] { Doorway(LeftName), Doorway(RightName) };
        }
        if (isRandom)
        {
            isLeftGreen = Squirm.Game.Creature.CreatureRandom.Range(0, 10) < 5;
        }
        if (isLeftGreen || doorwayInfos.Length < 2)
        {
            return;
        }
        var a = doorwayInfos[0];
        var b = doorwayInfos[1];
        if (a.showItem is not null && b.showItem is not null)
        {
            var pa = a.showItem.transform.Position;
            a.showItem.transform.Position = b.showItem.transform.Position;
            b.showItem.transform.Position = pa;
        }
        if (a.showItemNameText is not null && b.showItemNameText is not null)
        {
            (a.showItemNameText.Text, b.showItemNameText.Text) = (b.showItemNameText.text, a.showItemNameText.text);
        }
        for (var i = 0; i < doorwayInfos.Length; i++)
        {
            var doorway = doorwayInfos[i].transform;
            if (doorway is null)
            {
                continue;
            }
            var material = doorway.gameObject.Name == LeftName ? redDoorMat : greenDoorMat;
            if (material is null)
            {
                continue;
            }
            foreach (var renderer in doorway.gameObject.GetComponentsInChildren<MeshRenderer>())
            {
                renderer.SharedMaterial = material;
            }
        }
    }

    // A doorway found by name below the gate, with the first object and caption under it.
    private DoorwayInfo Doorway(string name)
    {
        var info = new DoorwayInfo();
        var t = transform.Find(name);
        if (t is not null)
        {
            info.transform = t;
            info.showItem = t.Find("ShowItem")?.gameObject;
            info.showItemNameText = t.gameObject.GetComponentInChildren<WorldLabel>(true);
        }
        return info;
    }

    /// <summary>True for the red doorway.</summary>
    public bool IsAddFur(Transform doorway)
    {
        var left = doorway.gameObject.Name == LeftName;
        return isLeftGreen ? !left : left;
    }
}
