using System.Numerics;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;
using static Squirm.Game.Flow.SceneBlocks;

namespace Squirm.Game.Characters;

/// <summary>
/// The crowd to look at: a wide straight with people of every look patrolling back and forth, in circles and
/// standing about (some cowering or waving in place when the creature comes), alien bystanders, and a creature
/// running down the middle by itself: the crowd notices it and flees ahead, its arms grab the people in front,
/// who hang limp as they are carried in and eaten; a falling box knocks one person over.
/// </summary>
public static class CrowdScene
{
    public const string SceneName = "crowd";

    /// <summary>People in the scene (the window should hold 60 frames a second with them).</summary>
    public const int People = 30;

    public const float HalfWidth = 8f;
    public const float Length = 260f;

    /// <summary>What the scene built, for tests and benchmarks.</summary>
    public sealed class Built
    {
        public required CrowdCreature Creature { get; init; }
        public required List<AIPerson> People { get; init; }
        public required List<AIAlien> Aliens { get; init; }
        public required GameObject Box { get; init; }
    }

    public static void Build(Scene scene) => BuildCrowd();

    public static Built BuildCrowd(int people = People)
    {
        SceneLighting.Apply(new Color(0.72f, 0.84f, 0.95f), 45f, 150f, new Color(0.45f, 0.46f, 0.52f));
        SceneLighting.AddSun();
        var course = new GameObject("Course");
        var floor = Block(course, "Street", GameLayers.Ground, new Vector3(0f, -0.5f, Length / 2f - 10f), new Vector3(2f * HalfWidth, 1f, Length), new Color(0.55f, 0.74f, 0.45f));
        Block(course, "Kerb Left", GameLayers.LimitBlock, new Vector3(-HalfWidth - 0.5f, 0.4f, Length / 2f - 10f), new Vector3(1f, 0.8f, Length), new Color(0.93f, 0.93f, 0.96f));
        Block(course, "Kerb Right", GameLayers.LimitBlock, new Vector3(HalfWidth + 0.5f, 0.4f, Length / 2f - 10f), new Vector3(1f, 0.8f, Length), new Color(0.93f, 0.93f, 0.96f));
        _ = floor;

        var creature = Creature();
        var crowd = new GameObject("Crowd");
        var list = new List<AIPerson>();
        var random = new Random(5);
        for (var i = 0; i < people; i++)
        {
            var look = PersonLook.All[i % PersonLook.All.Length];
            var z = 14f + i * 7f;
            var x = (float)(random.NextDouble() * 2.0 - 1.0) * (HalfWidth - 1.5f);
            var facing = VectorMath.Euler(0f, (float)(random.NextDouble() * 360.0), 0f);
            var person = Crowd.Person(look, new Vector3(x, 0f, z), Vector3.Transform(Vector3.UnitZ, facing), crowd.transform);
            switch (i % 5)
            {
                case 0:
                case 1:
                    // Back and forth across the street.
                    person.transform.Forward = new Vector3(x > 0f ? -1f : 1f, 0f, 0f);
                    person.patrolDistance = 2f + (float)random.NextDouble() * 3f;
                    person.patrolSpeed = 3f;
                    break;
                case 2:
                {
                    var centre = new GameObject("Around " + (i + 1), crowd.transform);
                    centre.transform.Position = new Vector3(x * 0.5f, 0f, z + 1.5f);
                    person.aroundTf = centre.transform;
                    person.patrolSpeed = 2.5f;
                    break;
                }
                case 3:
                    person.escapeDistance = 0f;
                    person.lookIdleName = i % 2 == 0 ? "scared" : "wave";
                    break;
            }
            person.lookDistance = 9f;
            // Carried in slowly enough to watch it hang.
            person.beHoldByHandSpeed = 4f;
            list.Add(person);
            creature.people.Add(person);
        }
        var aliens = new List<AIAlien>();
        for (var i = 0; i < 4; i++)
        {
            var alien = Crowd.Alien(new Vector3(i % 2 == 0 ? -4f : 4f, 0f, 30f + i * 40f), Vector3.UnitX * (i % 2 == 0 ? 1f : -1f), crowd.transform);
            alien.patrolDistance = 5f;
            alien.patrolSpeed = 2f;
            aliens.Add(alien);
        }
        var box = DropBox(list[Math.Min(6, list.Count - 1)]);
        return new Built { Creature = creature, People = list, Aliens = aliens, Box = box };
    }

    /// <summary>The creature, its body, and a camera that follows it from behind and above.</summary>
    private static CrowdCreature Creature()
    {
        var root = new GameObject("Alien") { Layer = GameLayers.Player, Tag = "Player" };
        root.transform.Position = new Vector3(0f, 1.2f, 0f);
        root.AddComponent<SphereCollider>().radius = 0.6f;
        var rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        var material = CreatureTemplates.TentacleMaterial();
        var body = CreatureTemplates.Body(root.transform, CreatureTemplates.LegTemplate(material), CreatureTemplates.HandTemplate(material), 1 << GameLayers.Ground, 1.4f);
        body.partsPerLeg = 3;
        var creature = root.AddComponent<CrowdCreature>();
        // A small creature: its score sets its legs, their thickness and its height.
        creature.scoreInit = 6;
        creature.legSizeMax = 0.6f;
        creature.speed = 5f;

        var follow = new GameObject("Follow Camera");
        var rig = follow.AddComponent<FollowCamera>();
        rig.Follow = root.transform;
        rig.LookAt = root.transform;
        rig.offset = new Vector3(0f, 10f, -11f);
        rig.lookOffset = new Vector3(0f, 0.5f, 3f);
        rig.damping = 0.2f;
        SceneLighting.AddMainCamera(new Vector3(0f, 9.2f, -9f), new Vector3(0f, 1.7f, 3f));
        return creature;
    }

    /// <summary>A box held over a person, let fall once the creature is near.</summary>
    private static GameObject DropBox(AIPerson under)
    {
        var box = new GameObject("Box") { Tag = "Box" };
        box.transform.Position = under.transform.Position + new Vector3(0f, 6f, 0.1f);
        box.transform.LocalScale = new Vector3(0.9f, 0.9f, 0.9f);
        var renderer = box.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(PrimitiveType.Cube);
        renderer.SharedMaterial = new Material("Box") { color = new Color(0.8f, 0.55f, 0.3f) };
        box.AddComponent<BoxCollider>();
        var rb = box.AddComponent<Rigidbody>();
        rb.mass = 6f;
        rb.isKinematic = true;
        var drop = box.AddComponent<DropWhenNear>();
        drop.distance = 24f;
        // The person stands still under it, so the box finds it.
        under.patrolDistance = 0f;
        under.aroundTf = null;
        under.lookDistance = 0f;
        under.escapeDistance = 0f;
        return box;
    }
}

/// <summary>Holds a kinematic body still until the run player comes within a distance, then lets it fall.</summary>
public sealed class DropWhenNear : Component
{
    public float distance = 10f;

    protected override void Update()
    {
        var player = AlienRunPlayer.ins;
        var rb = GetComponent<Rigidbody>();
        if (rb is null || !rb.isKinematic || player is null || !player.Alive())
        {
            return;
        }
        var d = player.transform.Position - transform.Position;
        d.Y = 0f;
        if (d.Length() < distance)
        {
            rb.isKinematic = false;
        }
    }
}
