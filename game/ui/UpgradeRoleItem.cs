using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Platform;
using Table;

namespace Squirm.Game.UI;

/// <summary>What a role upgrade row raises: the role's weapon or its strength.</summary>
public enum UpgradeType
{
    Weapon = 0,
    Strength = 1,
}

/// <summary>
/// The upgrade row of the selected role's weapon or strength. Its levels are the rows of the role's weapon or
/// strength group, and its level is stored per group; the price member is set on the asset ("cost" in these tables).
/// </summary>
public class UpgradeRoleItem : UpgradeItem
{
    /// <summary>The weapon or strength group of the selected role.</summary>
    public int id;

    public UpgradeType upgradeType;

    /// <summary>Reads the selected role's group instead of resolving names, then wires the row as any other.</summary>
    protected override void Bind()
    {
        try
        {
            BindRole();
        }
        catch (TableLoadException e)
        {
            Log.Error(e.Message);
            SetRows(null);
        }
        Wire();
    }

    private void BindRole()
    {
        var role = AllRoleCfg.Instance.GetRoleCfgById(UserModel.Instance.SelectRoleId);
        if (role is null)
        {
            Common.Log("---------------UpgradeRoleItem no role " + UserModel.Instance.SelectRoleId);
            SetRows(null);
        }
        else if (upgradeType == UpgradeType.Strength)
        {
            id = role.strengthGroupID;
            cfgFileName = "StrengthCfg";
            SetRows(AllStrengthCfg.Instance.GetStrengthCfgsById(id));
        }
        else
        {
            id = role.weaponGroupID;
            cfgFileName = "WeaponCfg";
            SetRows(AllWeaponCfg.Instance.GetWeaponCfgsById(id));
        }
    }

    /// <summary>The stored strength or weapon level of group <see cref="id"/>.</summary>
    public override int GetItemLevelCur() => upgradeType == UpgradeType.Strength
        ? UserModel.Instance.GetStrengthLevel(id)
        : UserModel.Instance.GetWeaponLevel(id);

    /// <summary>Stores the group's level + 1, refreshes and announces "Strength" or "Weapon".</summary>
    public override void UpgradeItemLevel()
    {
        var level = GetItemLevelCur() + 1;
        if (upgradeType == UpgradeType.Strength)
        {
            UserModel.Instance.SetStrengthLevel(id, level);
        }
        else
        {
            UserModel.Instance.SetWeaponLevel(id, level);
        }
        UpdateUI();
        RaiseUpgrade(upgradeType.ToString());
    }
}
