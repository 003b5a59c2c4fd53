/*
 * Checks how the evolve player's body, camera, collider and legs respond to score, role rows and
 * upgrades. Most tests build the small fixture level, change the score or a stored level, and
 * compare the visible objects with the expected shape. Some changes show at once through SetScore
 * or the upgrade event, while others need a frame to run first. Two tests build a model by hand to
 * check how level objects are shown and copied, and the last two run the course to check the score
 * lost over a gap.
 */
using System.Numerics;
using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.UI;
using Squirm.Platform;
using Table;
using Xunit;

namespace Squirm.Tests.Evolve;

/// <summary>The evolve player's body follows its score; upgrades of the role show at once.</summary>
public sealed class EvolvePlayerTests
{
    /// <summary>
    /// The scores sit on both sides of the thresholds: 50 is already half human and 100 already
    /// human. The upper body grows by 0.03 for each point above 50, so 75 gives 1 + 25 × 0.03 =
    /// 1.75 and 99 gives 2.47.
    /// </summary>
    public static TheoryData<int, BodyShape, bool, bool, bool, float> Shapes => new()
    {
        // score, shape, upper body shown, human shown, ball and tentacles drawn, upper body scale (0: not shown)
        { 0, BodyShape.Alien, false, false, true, 0f },
        { 49, BodyShape.Alien, false, false, true, 0f },
        { 50, BodyShape.HalfHuman, true, false, true, 1f },
        { 75, BodyShape.HalfHuman, true, false, true, 1.75f },
        { 99, BodyShape.HalfHuman, true, false, true, 2.47f },
        { 100, BodyShape.Human, false, true, false, 0f },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheShapeFollowsTheScoreAtItsThresholds(int score, BodyShape shape, bool upper, bool human, bool alienDrawn, float upperScale)
    {
        using var f = new EvolveFixture();
        f.Start();
        var p = f.Player;
        p.SetScore(score);
        Assert.Equal(shape, p.bodyShape);
        Assert.Equal(upper, p.halfHumanObj!.ActiveSelf);
        Assert.Equal(human, p.humanObj!.ActiveSelf);
        Assert.Equal(alienDrawn, p.sphereRenderer!.enabled);
        // The main camera must also drop the alien layer in human shape; testing the layer's bit
        // in its mask shows whether that layer is drawn.
        Assert.Equal(alienDrawn, (f.Controller.mainCamera!.cullingMask & (1 << GameLayers.Alien)) != 0);
        Assert.Equal(shape != BodyShape.Human, p.isCanClimb);
        Assert.Equal(shape == BodyShape.Human ? 2f : 0.5f, p.radius);
        if (upperScale > 0f)
        {
            Assert.Equal(upperScale, p.halfHumanObj.transform.LocalScale.X, 3);
        }
        // As a human the camera follows the human object itself; in the other shapes it follows
        // the shared follow point.
        Assert.Same(shape == BodyShape.Human ? p.humanObj.transform : FollowPlayer.ins!.transform, f.Camera.Follow);
    }

    /// <summary>
    /// Two half-human sizes and the human shape are tried. The triangles laid into the single mesh
    /// must equal those gathered from the separate parts, both taken for the same eye position.
    /// </summary>
    [Theory]
    [InlineData(60)]
    [InlineData(99)]
    [InlineData(120)]
    public void TheRoleTheCreatureGrowsIntoIsLaidAsOneMeshWhereItsPartsAre(int score)
    {
        using var f = new EvolveFixture();
        f.Start();
        var p = f.Player;
        p.SetScore(score);
        f.Frames(2);
        var role = p.bodyShape == BodyShape.Human ? p.humanObj! : p.halfHumanObj!;
        var figure = role.GetComponentInChildren<Squirm.Game.Characters.FigureMesh>()!;
        var eye = f.Controller.mainCamera!.transform.Position;

        // The role is grown and seated after it is made: its drawing object moved and scaled with its model.
        figure.Build(eye, 0f);

        // The combined mesh is itself a renderer under the role, so it is left out; otherwise its
        // triangles would be compared with themselves. Inactive children are fetched too and then
        // filtered by whether they are really shown.
        var shown = role.GetComponentsInChildren<MeshRenderer>(true).Where(r => r != figure.Drawn && r.IsActiveAndEnabled);
        Squirm.Tests.Characters.FigureMeshTests.SameTriangles(Squirm.Tests.Characters.FigureMeshTests.PartTriangles(shown, eye), Squirm.Tests.Characters.FigureMeshTests.LaidTriangles(figure));
        Assert.True(figure.Drawn!.visible);
    }

    [Fact]
    public void FallingBackFromHumanBringsTheBallTentaclesAndCameraBack()
    {
        using var f = new EvolveFixture();
        f.Start();
        var p = f.Player;
        // The score first goes past 100 so that the human shape has switched the ball, the layer
        // and the camera away; only then does the fall to 60 prove that they return.
        p.SetScore(120);
        Assert.Equal(BodyShape.Human, p.bodyShape);
        p.SetScore(60);
        Assert.Equal(BodyShape.HalfHuman, p.bodyShape);
        Assert.True(p.sphereRenderer!.enabled);
        Assert.NotEqual(0, f.Controller.mainCamera!.cullingMask & (1 << GameLayers.Alien));
        Assert.True(p.isCanClimb);
        Assert.Same(FollowPlayer.ins!.transform, f.Camera.Follow);
        // Riding the ball, the capsule reaches the upper body's height above the ball's centre.
        var b = p.halfHumanObj!.transform.LocalScale.Y * p.humanSupperBodyHeight;
        var capsule = p.capsuleCollider!;
        // The first check fixes the capsule's top and the second its full height. Together they
        // put its bottom at -p.height / 0.6, so growing the upper body must extend the capsule
        // upwards only.
        Assert.Equal(b / 0.6f, capsule.center.Y + capsule.height / 2f, 3);
        Assert.Equal((p.height + b) / 0.6f, capsule.height, 3);
    }

    [Fact]
    public void ALegSizeGateThatSetsTheScoreDirectlyChangesTheShapeByTheNextFrame()
    {
        using var f = new EvolveFixture(tune: p => p.scoreInit = 40);
        f.StartRunning();
        var p = f.Player;
        Assert.Equal(BodyShape.Alien, p.bodyShape);
        // 40 + 20 = 60 makes the creature half human at scale 1 + 10 × 0.03 = 1.3. Taking 15 away
        // leaves 45, below the threshold of 50. A frame must run after each change before the
        // shape is checked.
        p.AddLegSizeScore(20);
        f.Frames(1);
        Assert.Equal(BodyShape.HalfHuman, p.bodyShape);
        Assert.True(p.halfHumanObj!.ActiveSelf);
        Assert.Equal(1.3f, p.halfHumanObj.transform.LocalScale.X, 3);
        p.SubLegSizeScore(15);
        f.Frames(1);
        Assert.Equal(BodyShape.Alien, p.bodyShape);
        Assert.False(p.halfHumanObj.ActiveSelf);
    }

    [Fact]
    public void StrengthAndWeaponUpgradesChangeTheRowsAndTheLegsAtOnce()
    {
        using var f = new EvolveFixture(tune: p => p.scoreInit = 40);
        f.Start();
        var p = f.Player;
        Assert.Equal(200f, p.strengthCfg!.HP);
        Assert.Equal(20f, p.weaponCfg!.damage);
        var thin = p.mimic!.legSize;
        // The level is stored before the event is raised, since the player looks up its new row in
        // response. Level 1 has 400 HP and a size change of 1.5, against 200 and 1 at level 0.
        UserModel.Instance.SetStrengthLevel(1, 1);
        UpgradeItem.RaiseUpgrade("Strength");
        Assert.Equal(400f, p.strengthCfg!.HP);
        Assert.Equal(thin * 1.5f, p.mimic.legSize, 4);
        UserModel.Instance.SetWeaponLevel(1, 1);
        UpgradeItem.RaiseUpgrade("Weapon");
        Assert.Equal(40f, p.weaponCfg!.damage);
        // The score keeps the strength's thickness.
        p.SetScore(40);
        // Setting the same score again must not bring the legs back to their thickness without the
        // strength factor.
        Assert.Equal(thin * 1.5f, p.mimic.legSize, 4);
    }

    [Fact]
    public void AMissingRoleLeavesThePlayerOnTheDefaultModelAndBaseFigures()
    {
        // The stored role is 1; the table has only role 2.
        using var f = new EvolveFixture(roles: "2,Vex,Roles/Vex,,,,1,1\n");
        f.Start();
        var p = f.Player;
        Assert.Null(p.roleCfg);
        Assert.NotNull(p.humanObj);
        // The change to human must work without any role, weapon or strength row behind it.
        p.SetScore(100);
        Assert.Equal(BodyShape.Human, p.bodyShape);
        Assert.Null(p.weaponCfg);
        Assert.Null(p.strengthCfg);
    }

    // The stored role is 1: missing from the role table, or pointing at weapon or strength groups that are not there.
    [Theory]
    [InlineData("2,Vex,Roles/Vex,,,,1,1\n", "RoleCfg has no row with id 1")]
    [InlineData("1,Gloop,Roles/Gloop,,,,9,1\n", "WeaponCfg has no row with id 9")]
    [InlineData("1,Gloop,Roles/Gloop,,,,1,8\n", "StrengthCfg has no row with id 8")]
    public void AMissingRoleRowIsNamedInOneLineAndTheRunGoesOn(string roles, string named)
    {
        // Created before the fixture so that it is already listening while the level is built and
        // started.
        using var errors = new ErrorLines("Cfg has no row");
        using var f = new EvolveFixture(roles: roles);
        f.Start();
        // Exactly one matching line is allowed, so neither repeated reports nor follow-on errors
        // about the other tables may appear.
        var line = Assert.Single(errors.Lines);
        Assert.StartsWith(named, line, StringComparison.Ordinal);
        var p = f.Player;
        Assert.NotNull(p.humanObj);
        p.SetScore(100);
        Assert.Equal(BodyShape.Human, p.bodyShape);
    }

    /// <summary>
    /// Three levels exist, 0 to 2. Asking for 3 or -1 leaves level 1 in place, setting the same
    /// level twice keeps its object shown, and a model never given a level stays at -1 with nothing
    /// shown.
    /// </summary>
    public static TheoryData<int[], int, bool[]> WeaponLevels => new()
    {
        // levels set in turn, final level, shown objects per level
        { new[] { 0 }, 0, new[] { true, false, false } },
        { new[] { 0, 2 }, 2, new[] { false, false, true } },
        { new[] { 1, 1 }, 1, new[] { false, true, false } },
        { new[] { 1, 3 }, 1, new[] { false, true, false } },
        { new[] { 1, -1 }, 1, new[] { false, true, false } },
        { Array.Empty<int>(), -1, new[] { false, false, false } },
    };

    [Theory]
    [MemberData(nameof(WeaponLevels))]
    public void TheModelShowsOnlyTheObjectsOfItsCurrentLevel(int[] set, int level, bool[] shown)
    {
        using var f = new EvolveFixture();
        f.Start();
        var info = new GameObject("Model").AddComponent<HumanLevelInfo>();
        var parts = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            parts[i] = new GameObject("Weapon" + i, info.transform);
            // Parts start hidden, so any part found active was shown by SetWeaponLevel.
            parts[i].SetActive(false);
            info.weaponLevelObjs.Add(new LevelObjs { objects = { parts[i] } });
        }
        foreach (var l in set)
        {
            info.SetWeaponLevel(l);
        }
        Assert.Equal(level, info.weaponLevel);
        for (var i = 0; i < 3; i++)
        {
            Assert.Equal(shown[i], parts[i].ActiveSelf);
        }
    }

    [Fact]
    public void ACopiedModelShowsTheObjectsOfItsOwnCopy()
    {
        using var f = new EvolveFixture();
        f.Start();
        var template = new GameObject("Model");
        var info = template.AddComponent<HumanLevelInfo>();
        for (var i = 0; i < 2; i++)
        {
            var part = new GameObject("Weapon" + i, template.transform);
            part.SetActive(false);
            info.weaponLevelObjs.Add(new LevelObjs { objects = { part } });
        }
        // Instantiating must redirect the level list to the copy's own children. If the list still
        // pointed into the template, the template's Weapon1 would light up instead of the copy's.
        var copy = EngineObject.Instantiate(template).GetComponent<HumanLevelInfo>()!;
        copy.SetWeaponLevel(1);
        Assert.True(copy.transform.Find("Weapon1")!.gameObject.ActiveSelf);
        Assert.False(template.transform.Find("Weapon1")!.gameObject.ActiveSelf);
        Assert.Same(copy.transform.Find("Weapon0")!.gameObject, copy.weaponLevelObjs[0].objects[0]);
    }

    [Fact]
    public void HangingOverNothingWithoutPlantedLegsCostsFiveScoreASecond()
    {
        // The floor ends at z 6: past it there is no ground below and the legs let go.
        const string ShortFloor = """{"piece": "Ground", "name": "Floor", "position": [0, -0.5, -2], "scale": [40, 1, 16]}""";
        using var f = new EvolveFixture(tune: p => p.scoreInit = 40, floor: ShortFloor);
        f.StartRunning();
        var p = f.Player;
        // Checks the score while there is still floor below, so the later loss can be put down to
        // the gap.
        f.Until(() => p.transform.Position.Z > 0f, "running on the floor");
        Assert.Equal(40, p.score);
        f.Until(() => p.score < 40, "losing score over the gap", 4f);
        Assert.True(p.transform.Position.Z > 6f);
        // The wait ends on the first frame with a lower score, so 35 shows that the loss comes as
        // one step of five, not point by point.
        Assert.Equal(35, p.score);
    }

    /// <summary>
    /// The counterpart on the wide floor: after three seconds of running the score is untouched,
    /// and the time without planted legs has not passed the limit at which score is taken.
    /// </summary>
    [Fact]
    public void OverGroundALegLessMomentCostsNothing()
    {
        using var f = new EvolveFixture(tune: p => p.scoreInit = 40);
        f.StartRunning();
        var p = f.Player;
        f.Seconds(3f);
        Assert.Equal(40, p.score);
        Assert.True(p.noDeployedLegsTime <= p.noDeployedLegsSubScoreTime);
    }
}
