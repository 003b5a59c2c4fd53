namespace Squirm.Game.Characters;

/// <summary>
/// The bone names of the fighter's, the monsters', the boss's, the roles' and the story characters' rig
/// ("mixamorig:Hips", "mixamorig:Spine2", "mixamorig:LeftArm", ...), against the crowd rig's names that the building
/// code uses. Their clips live in assets/resources/Animations/Rig.
/// </summary>
public static class MixamoRig
{
    public const string Hips = "mixamorig:Hips";

    public const string Chest = "mixamorig:Spine2";

    public const string Head = "mixamorig:Head";

    public static readonly IReadOnlyDictionary<string, string> Names = new Dictionary<string, string>(StringComparer.Ordinal)
    {
        ["spine"] = Hips,
        ["spine.001"] = "mixamorig:Spine",
        ["spine.002"] = "mixamorig:Spine1",
        ["spine.003"] = Chest,
        ["spine.004"] = "mixamorig:Neck",
        ["spine.005"] = "mixamorig:Neck1",
        ["spine.006"] = Head,
        ["shoulder.L"] = "mixamorig:LeftShoulder",
        ["upper_arm.L"] = "mixamorig:LeftArm",
        ["forearm.L"] = "mixamorig:LeftForeArm",
        ["hand.L"] = "mixamorig:LeftHand",
        ["shoulder.R"] = "mixamorig:RightShoulder",
        ["upper_arm.R"] = "mixamorig:RightArm",
        ["forearm.R"] = "mixamorig:RightForeArm",
        ["hand.R"] = "mixamorig:RightHand",
        ["thigh.L"] = "mixamorig:LeftUpLeg",
        ["shin.L"] = "mixamorig:LeftLeg",
        ["foot.L"] = "mixamorig:LeftFoot",
        ["thigh.R"] = "mixamorig:RightUpLeg",
        ["shin.R"] = "mixamorig:RightLeg",
        ["foot.R"] = "mixamorig:RightFoot",
    };
}
