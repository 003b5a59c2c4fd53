namespace Squirm.Game.Data;

/// <summary>
/// One upgrade level of the progress store reached by its property name ("HpLevel", "DamageLevel",
/// "AttackSpeedLevel", "IncomeLevel", "RangeLevel"), for panels configured with the name rather than the property.
/// </summary>
public sealed class UserModelProperty
{
    private static readonly UserModelProperty[] Levels =
    {
        new("HpLevel", static m => m.HpLevel, static (m, v) => m.HpLevel = v),
        new("DamageLevel", static m => m.DamageLevel, static (m, v) => m.DamageLevel = v),
        new("AttackSpeedLevel", static m => m.AttackSpeedLevel, static (m, v) => m.AttackSpeedLevel = v),
        new("IncomeLevel", static m => m.IncomeLevel, static (m, v) => m.IncomeLevel = v),
        new("RangeLevel", static m => m.RangeLevel, static (m, v) => m.RangeLevel = v),
    };

    private readonly Func<UserModel, int> get;
    private readonly Action<UserModel, int> set;

    private UserModelProperty(string name, Func<UserModel, int> get, Action<UserModel, int> set)
    {
        Name = name;
        this.get = get;
        this.set = set;
    }

    /// <summary>The property name.</summary>
    public string Name { get; }

    /// <summary>The level property of that name (case-sensitive), or nothing.</summary>
    public static UserModelProperty? Find(string name)
    {
        foreach (var level in Levels)
        {
            if (level.Name == name)
            {
                return level;
            }
        }
        return null;
    }

    /// <summary>The stored level.</summary>
    public int GetValue() => get(UserModel.Instance);

    /// <summary>Stores a new level (at once).</summary>
    public void SetValue(int level) => set(UserModel.Instance, level);
}
