namespace Squirm.Game.Services;

/// <summary>The placement names under which rewarded videos are requested.</summary>
public static class PlacementName
{
    /// <summary>The rewarded multiplier of the level-complete panels.</summary>
    public const string Level_Win = "End_Level_Winnings";

    /// <summary>The rewarded button of the level-failed panels.</summary>
    public const string Level_Revive = "Level_Revive";

    public const string Unlock_Skin = "Unlock_Skin";
    public const string Upgrade_Item = "UPGRADE_ITEM";
    public const string Upgrade_Obstacle = "UPGRADE_OBSTACLE";
    public const string Upgrade_Gold = "UPGRADE_GOLD";
    public const string Earn_Coin = "Earn_Coin";
}
