using Squirm.Platform;

namespace Squirm.Game.Creature;

/// <summary>
/// The objects one level of a role model shows. A struct, so that a model copied from its template lists the
/// objects of its own copy (a shared object would keep pointing at the template's).
/// </summary>
[Serializable]
public struct LevelObjs
{
    public List<GameObject> objects;

    public LevelObjs() => objects = new List<GameObject>();
}

/// <summary>
/// On a role model: the parts that each weapon level and each strength level shows. Only the current level's
/// objects are active; level -1 shows none of them.
/// </summary>
public class HumanLevelInfo : Component
{
    public List<LevelObjs> weaponLevelObjs = new();
    public List<LevelObjs> strengthLevelObjs = new();
    public int weaponLevel = -1;
    public int strengthLevel = -1;

    /// <summary>Shows the objects of weapon level <paramref name="level"/> in place of the current level's.</summary>
    public void SetWeaponLevel(int level) => weaponLevel = Switch(weaponLevelObjs, weaponLevel, level);

    /// <summary>Shows the objects of strength level <paramref name="level"/> in place of the current level's.</summary>
    public void SetStrengthLevel(int level) => strengthLevel = Switch(strengthLevelObjs, strengthLevel, level);

    // The current level is kept when the new one is the same or has no entry.
    private static int Switch(List<LevelObjs> levels, int current, int level)
    {
        if (level == current || level < 0 || level >= levels.Count)
        {
            return current;
        }
        if (current >= 0 && current < levels.Count)
        {
            SetActive(levels[current], false);
        }
        SetActive(levels[level], true);
        return level;
    }

    private static void SetActive(LevelObjs entry, bool active)
    {
        var list = entry.objects;
        if (list is null)
        {
            return;
        }
        for (var i = 0; i < list.Count; i++)
        {
            if (list[i].Alive())
            {
                list[i].SetActive(active);
            }
        }
    }
}
