/*
 * Checks the gates a fighter shoots and walks through: how hits change a gate's number, text and
 * materials, what passing adds to the fighter, and what a padlock or a neighbour does to that.
 * Gate writes the JSON of one gate, Stage2Fixture builds the level from it, and a test finds the
 * gate by name once StartFighter has run. All tests but the first set telsonCount to 0, which
 * keeps the fighter's own shots out of the count. Hits then come from direct OnBehit calls, and
 * passing from setting the fighter to Running and letting RunTo carry it over the gate's z.
 */
using Squirm.Game.Course;
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Stage2;

/// <summary>Stat gates: growth per shot, colours, display, what passing gives, the padlock's stages, timed gates, neighbours.</summary>
public sealed class StatGateTests
{
    /// <summary>
    /// The field block is keyed by the component the piece carries, TimeDoor for a TimeGate and
    /// AlienDoor otherwise. lockHits becomes needHitCount, and at 0 there is no lock to wear down,
    /// so the first hit already changes the value.
    /// </summary>
    private static string Gate(string name, float x, float z, string type, float init, float add, int lockHits = 0, string kind = "StatGate") =>
        "{\"piece\": \"" + kind + "\", \"name\": \"" + name + "\", \"position\": [" + x + ", 0, " + z + "], \"fields\": {\"" + (kind == "TimeGate" ? "TimeDoor" : "AlienDoor")
        + "\": {\"m_type\": \"" + type + "\", \"initValue\": " + init.ToString(System.Globalization.CultureInfo.InvariantCulture)
        + ", \"addValue\": " + add.ToString(System.Globalization.CultureInfo.InvariantCulture) + ", \"needHitCount\": " + lockHits + "}}}";

    [Fact]
    public void TheFightersOwnShotsRaiseAGatesNumberShotByShot()
    {
        // From 0 with 1 added a hit, the value is simply the number of hits.
        using var f = new Stage2Fixture(Gate("G", 0, 20, "Range", 0, 1));
        var fighter = f.StartFighter(score: 100, running: false);
        var gate = f.Find<AlienDoor>("G");
        f.Seconds(3f);
        // 100 attacks a minute: five in three seconds, the first at once.
        Assert.InRange(gate.value, 4f, 6f);
        Assert.Equal(DoorBase.DisplayText((int)gate.value), gate.m_text!.text);
        // telsonCount is 6 at this score, yet about five attacks raised the gate by about 5: an
        // attack adds one step, not one for each telson.
        Assert.Equal(6, fighter.telsonCount);
    }

    [Fact]
    public void ANegativeGateCountsUpInItsRedSetAndTurnsGreenOnceOnTheHitThatReachesZero()
    {
        using var f = new Stage2Fixture(Gate("G", 0, 20, "Range", -1.5f, 0.5f));
        f.StartFighter(running: false).telsonCount = 0;
        f.Frames(2);
        var gate = f.Find<AlienDoor>("G");
        var glass = gate.m_modifyMaterialInfos[1];
        // The text rounds down, not towards zero: -1.5 shows as -2, while the value keeps its
        // half.
        Assert.Equal("-2", gate.m_text!.text);
        Assert.Same(glass.redMaterials[0], glass.renderers[0].SharedMaterials[0]);
        var shown = new List<string>();
        for (var i = 0; i < 4; i++)
        {
            gate.OnBehit();
            shown.Add(gate.m_text.text);
        }
        // -1.0, -0.5, 0, 0.5: floor shows -1, -1, +0, +0.
        Assert.Equal(new[] { "-1", "-1", "+0", "+0" }, shown);
        Assert.Same(glass.greenMaterials[0], glass.renderers[0].SharedMaterials[0]);
    }

    [Fact]
    public void EachGateOfALevelColoursItsOwnParts()
    {
        // Two gates copied from one template, one of them red: each swaps the materials of its own parts.
        using var f = new Stage2Fixture(Gate("Red", -2.5f, 20, "Range", -2, 1) + ", " + Gate("Green", 2.5f, 20, "Range", 2, 1));
        f.StartFighter(running: false).telsonCount = 0;
        f.Frames(2);
        foreach (var (name, red) in new[] { ("Red", true), ("Green", false) })
        {
            var gate = f.Find<AlienDoor>(name);
            foreach (var info in gate.m_modifyMaterialInfos)
            {
                foreach (var r in info.renderers)
                {
                    // A copied gate has to refer to its own renderers; if its list still named
                    // parts of the template or of the other gate, its colour change would show in
                    // the wrong place.
                    Assert.True(r.transform.IsChildOf(gate.transform), name + "'s colour set names " + r.gameObject.Name + " of another gate");
                }
            }
            var glass = gate.transform.Find("Glass")!.GetComponent<MeshRenderer>()!;
            var info1 = gate.m_modifyMaterialInfos[1];
            Assert.Same(red ? info1.redMaterials[0] : info1.greenMaterials[0], glass.SharedMaterials[0]);
        }
    }

    /// <summary>
    /// Label and gain scale differently by type. Damage is ten times the value in both, so 3 gives
    /// +30 and 30. Attack speed shows 30 but adds 30 / 60 = 0.5. Range shows 2.5 rounded down to +2
    /// but adds the full 2.5.
    /// </summary>
    [Theory]
    [InlineData("Damage", 3f, "+30", "DAMAGE", 30f, 0f, 0f)]
    [InlineData("AttackSpeed", 30f, "+30", "ATTACK SPEED", 0f, 0.5f, 0f)]
    [InlineData("Range", 2.5f, "+2", "FIRE RANGE", 0f, 0f, 2.5f)]
    public void PassingAGateHandsItsValueToTheFightersStatistic(string type, float value, string label, string caption, float damage, float speed, float range)
    {
        using var f = new Stage2Fixture(Gate("G", 0, 12, type, value, 1));
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var gate = f.Find<AlienDoor>("G");
        Assert.Equal(label, gate.m_text!.text);
        var before = (fighter.damage, fighter.attackSpeed, fighter.range);
        fighter.SetState(Actor.State.Running);
        f.RunTo(14f);
        // Looked up as soon as the fighter is past the gate, since Tips sees what is on the HUD at
        // that moment.
        var tip = f.Tips().FirstOrDefault(t => t.Contains(caption, StringComparison.Ordinal));
        Assert.Equal(before.damage + damage, fighter.damage, 3);
        Assert.Equal(before.attackSpeed + speed, fighter.attackSpeed, 3);
        Assert.Equal(before.range + range, fighter.range, 3);
        Assert.Equal("<size=35>" + caption + "</size>" + label, tip);
        Assert.False(gate.gameObject.ActiveSelf);
    }

    [Fact]
    public void APadlockLosesARopeAtAThirdAndTwoThirdsOfItsHitsAndFallsAtTheLastOnlyThenTheValueGrows()
    {
        using var f = new Stage2Fixture(Gate("G", 0, 30, "Range", 1, 1, lockHits: 3));
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var gate = f.Find<AlienDoor>("G");
        // A copy of the list, because the gate's own list is emptied once the ropes are cut.
        var ropes = new List<RopeLink>(gate.ropeConnections);
        // Found before the hits, because the last one takes the lock out of the gate's hierarchy,
        // where a search under the gate would miss it.
        var padlock = gate.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.Name == "Lock");
        Assert.True(gate.transform.Find("LockNode")!.gameObject.ActiveSelf);
        var connected = new List<int>();
        for (var hit = 1; hit <= 3; hit++)
        {
            gate.OnBehit();
            // Four ropes hold the lock: the first hit leaves 3, the second 2, and the third cuts
            // both that remain. Hits spent on the lock add nothing to the value.
            connected.Add(ropes.Count(r => r.isConnected));
            Assert.Equal(1f, gate.value);
        }
        Assert.Equal(new[] { 3, 2, 0 }, connected);
        Assert.Null(padlock.parent);
        Assert.Equal(100f, padlock.GetComponent<Rigidbody>()!.mass);
        var y = padlock.Position.Y;
        f.Seconds(0.5f);
        Assert.True(padlock.Position.Y < y - 0.5f, "the lock falls");
        gate.OnBehit();
        Assert.Equal(2f, gate.value);
    }

    [Fact]
    public void AFallenPadlockLiesOnTheFloorWhileTheFighterWalksPastIt()
    {
        using var f = new Stage2Fixture(Gate("G", 0, 30, "Range", 1, 1, lockHits: 1));
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        f.Frames(2);
        var gate = f.Find<AlienDoor>("G");
        var padlock = gate.GetComponentsInChildren<Transform>(true).First(t => t.gameObject.Name == "Lock");
        gate.OnBehit();
        f.Seconds(2f);
        var fell = padlock.Position;
        Assert.InRange(fell.Y, -0.5f, 1.5f);
        // Straight through where it lies, and on.
        fighter.transform.Position = new Vector3(fell.X, 0f, fell.Z - 8f);
        fighter.SetState(Actor.State.Running);
        f.Seconds(2f);
        Assert.True(fighter.transform.Position.Z > fell.Z + 10f);
        Assert.InRange(padlock.Position.Z, fell.Z - 1f, fell.Z + 1f);
        Assert.InRange(padlock.Position.Y, -0.5f, 1.5f);
    }

    [Fact]
    public void ALockedGateCannotBePassedUntilItsLockHasFallen()
    {
        using var f = new Stage2Fixture(Gate("Locked", -2.5f, 12, "Range", 5, 1, lockHits: 2) + ", " + Gate("Open", 2.5f, 40, "Range", 3, 1, lockHits: 1));
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        fighter.transform.Position = new Vector3(-2.5f, 0f, 0f);
        f.Frames(2);
        var locked = f.Find<AlienDoor>("Locked");
        var open = f.Find<AlienDoor>("Open");
        var range = fighter.range;
        fighter.SetState(Actor.State.Running);
        f.RunTo(14f);
        // The fighter has crossed the gate's place at z 12, but a gate with its lock still on
        // gives nothing and stays where it is.
        Assert.Equal(range, fighter.range);
        Assert.True(locked.gameObject.ActiveSelf);
        // One hit on a gate needing one cuts all four ropes at once; walking into it then passes it.
        open.OnBehit();
        Assert.Empty(open.ropeConnections);
        // Put in the other lane, 10 short of the open gate. The fighter is still Running, which
        // RunTo needs to go on.
        fighter.transform.Position = new Vector3(2.5f, 0f, 30f);
        f.RunTo(42f);
        Assert.Equal(range + 3f, fighter.range, 3);
    }

    [Theory]
    [InlineData("Range", 3f, "+3")]
    [InlineData("AttackSpeed", 3f, "+3")]
    [InlineData("Damage", 30f, "+30")]
    public void ATimedGateStartsAtTheValueOfShootingItForItsDurationAtTheStoredAttackSpeed(string type, float logic, string shown)
    {
        // 70 attacks a minute for 5 s: ceil(350 / 60) = 6 shots of 0.5 on 0.
        using var f = new Stage2Fixture(Gate("T", 0, 30, type, 0, 0.5f, kind: "TimeGate"), attackSpeedRows: "1,70,100\n");
        f.StartFighter(running: false).telsonCount = 0;
        f.Frames(2);
        var gate = f.Find<TimeDoor>("T");
        Assert.Equal(3f, gate.value);
        // value is 3 for all three types; the tenfold for damage comes in with GetGameLogicValue
        // and shows in the text. Attack speed is not divided by 60 at this point.
        Assert.Equal(logic, gate.GetGameLogicValue());
        Assert.Equal(shown, gate.m_text!.text);
    }

    [Fact]
    public void PassingAGateSinksItsNeighboursAndRemovesThem()
    {
        // R stands level with the gate that is passed and Far 48 beyond it, which separates a
        // neighbour from other gates of the level.
        using var f = new Stage2Fixture(Gate("L", -2.5f, 12, "Range", 2, 1) + ", " + Gate("R", 2.5f, 12, "Damage", 2, 1) + ", " + Gate("Far", 0, 60, "Damage", 2, 1));
        var fighter = f.StartFighter(running: false);
        fighter.telsonCount = 0;
        fighter.transform.Position = new Vector3(-2.5f, 0f, 0f);
        f.Frames(2);
        var right = f.Find<AlienDoor>("R");
        var far = f.Find<AlienDoor>("Far");
        var y = right.transform.Position.Y;
        fighter.SetState(Actor.State.Running);
        f.RunTo(13f);
        f.Seconds(0.2f);
        // Sinking takes time: 0.2 seconds on, R is more than 1 lower but still alive, and 0.3
        // later it is gone. A longer first wait would find it already removed.
        Assert.True(right.Alive() && right.transform.Position.Y < y - 1f);
        f.Seconds(0.3f);
        Assert.False(right.Alive());
        Assert.True(far.Alive());
    }
}
