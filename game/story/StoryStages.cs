/*
 * Assembles the sets of the story out of primitives, in code. Register ties each resource path to
 * a builder; a builder first calls Stage or Special for the root, the ground, the marks and the
 * camera points, then adds its scenery through Box, Cylinder and Sphere, which all end in Shape.
 * Positions are local to the root, so a whole set moves with it, and the ground's top lies at y =
 * 0, so heights count from there. No state is kept between builders; they share only the constants
 * and helpers.
 */
using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Story;

/// <summary>
/// The staged scenes of the episodes, small sets built from primitives on the courses' floor and wall materials,
/// registered as templates under their resource paths. Every staged scene holds "mainstart" (the player's start,
/// facing its walk), "mainend", "otherstart" (the character, facing the player), "Camera1" (watching the walk) and
/// "Camera2" (close on the character while they talk); every special scene holds "mainstart", "otherstart" and
/// "Camera", and the photo booth also "mainstart_Gloop", the creature's own mark.
/// </summary>
public static class StoryStages
{
    /// <summary>
    /// Each path serves twice: as the key in Register and, cut after its last slash, as the name of
    /// the template's root.
    /// </summary>
    public const string TownSquare = "Story/Scenes/TownSquare";
    public const string Bakery = "Story/Scenes/Bakery";
    public const string Lab = "Story/Scenes/Lab";
    public const string Rooftop = "Story/Scenes/Rooftop";
    public const string Harbour = "Story/Scenes/Harbour";
    public const string TownHall = "Story/Scenes/TownHall";
    public const string Kitchen = "Story/Special/Kitchen";
    public const string PhotoBooth = "Story/Special/PhotoBooth";
    public const string DanceFloor = "Story/Special/DanceFloor";
    public const string Festival = "Story/Special/Festival";

    /// <summary>
    /// Only delegates are handed over here and no set is built, so the course materials are not
    /// looked up until a builder runs.
    /// </summary>
    public static void Register(Engine engine)
    {
        // The two town sets share one builder, so a lambda binds the path and the time of day; the
        // other builders take no arguments and are passed directly.
        engine.Resources.Register(TownSquare, () => BuildTownSquare(TownSquare, evening: false));
        engine.Resources.Register(Bakery, BuildBakery);
        engine.Resources.Register(Lab, BuildLab);
        engine.Resources.Register(Rooftop, BuildRooftop);
        engine.Resources.Register(Harbour, BuildHarbour);
        engine.Resources.Register(TownHall, () => BuildTownSquare(TownHall, evening: true));
        engine.Resources.Register(Kitchen, BuildKitchen);
        engine.Resources.Register(PhotoBooth, BuildPhotoBooth);
        engine.Resources.Register(DanceFloor, BuildDanceFloor);
        engine.Resources.Register(Festival, BuildFestival);
    }

    /// <summary>A staged scene's root with its named points: the player walks in along +z to stand before the character.</summary>
    private static GameObject Stage(string name, string environment)
    {
        // Keeps what follows the last slash: "Story/Scenes/Bakery" gives "Bakery". Without a slash
        // LastIndexOf returns -1, the slice starts at 0 and the whole name stays.
        var root = GameObject.NewTemplate(name[(name.LastIndexOf('/') + 1)..]);
        // Centred at -0.25 and 0.5 thick, so the top is exactly y = 0; it spans x -9 to 9 and z
        // -11 to 11.
        Box(root, "Ground", new Vector3(0f, -0.25f, 0f), new Vector3(18f, 0.5f, 22f), Course(environment, "Floor", "7CC36E"));
        // Rises 0.02 above the ground so that the two top faces don't coincide and flicker. It
        // runs from z -8 to 5, under the start, the end and the character.
        Box(root, "Path", new Vector3(0f, 0.01f, -1.5f), new Vector3(2.6f, 0.02f, 13f), Course(environment, "FloorAlt", "A6D98F"));
        Point(root, "mainstart", new Vector3(0f, 0f, -7.5f), new Vector3(0f, 0f, 1f));
        // The walk covers 9.1 units, from z -7.5 to 1.6, and leaves 2.2 between the player and the
        // character at 3.8.
        Point(root, "mainend", new Vector3(0f, 0f, 1.6f), new Vector3(0f, 0f, 1f));
        Point(root, "otherstart", new Vector3(0f, 0f, 3.8f), new Vector3(0f, 0f, -1f));
        // Behind the player and a little to the side: the walk heads into the scene, towards the character.
        Station(root, "Camera1", new Vector3(1.8f, 3.4f, -12.5f), new Vector3(0f, 1f, -0.5f));
        // Stands 2.5 behind the walk's end and looks past the player: where the line of sight
        // crosses z = 1.6 it is still about 0.42 to the side, so moving the camera towards x = 0
        // would put the player in front of the character.
        Station(root, "Camera2", new Vector3(0.9f, 1.6f, -0.9f), new Vector3(0f, 1.02f, 3.8f));
        return root;
    }

    /// <summary>A special scene's root: the two stand side by side facing the camera.</summary>
    private static GameObject Special(string name, string environment, string floor)
    {
        // Named like a stage's root, by the last part of the path.
        var root = GameObject.NewTemplate(name[(name.LastIndexOf('/') + 1)..]);
        Box(root, "Ground", new Vector3(0f, -0.25f, 0f), new Vector3(14f, 0.5f, 14f), Course(environment, "Floor", floor));
        // The marks are 1.9 apart and face -z, towards the camera at z -5.6; scenery between z
        // -5.6 and 0 can therefore hide the pair.
        Point(root, "mainstart", new Vector3(-0.95f, 0f, 0f), new Vector3(0f, 0f, -1f));
        Point(root, "otherstart", new Vector3(0.95f, 0f, 0f), new Vector3(0f, 0f, -1f));
        Station(root, "Camera", new Vector3(0f, 1.6f, -5.6f), new Vector3(0f, 1.05f, 0f));
        return root;
    }

    /// <summary>
    /// Day and evening share all geometry except the lanterns, so moving a house, the fountain or a
    /// tree changes both TownSquare and TownHall.
    /// </summary>
    private static GameObject BuildTownSquare(string name, bool evening)
    {
        var root = Stage(name, "");
        var wall = Paint("Wall", evening ? "8E6F9E" : "F2E3C6");
        var roof = Paint("Roof", evening ? "5A3A6E" : "D9553B");
        for (var i = -1; i <= 1; i++)
        {
            // Houses 4.4 wide stand 5.5 apart, at x -5.5, 0 and 5.5, which leaves gaps of 1.1
            // between walls and 0.7 between the wider roofs.
            var x = i * 5.5f;
            Box(root, "House", new Vector3(x, 1.8f, 9f), new Vector3(4.4f, 3.6f, 3f), wall);
            Box(root, "Roof", new Vector3(x, 3.9f, 9f), new Vector3(4.8f, 0.6f, 3.4f), roof);
            // The house front is at z 7.5 and the door fills 7.4 to 7.5, so it stands out from the
            // wall instead of being buried in it.
            Box(root, "Door", new Vector3(x, 0.8f, 7.45f), new Vector3(1f, 1.6f, 0.1f), Paint("Door", "6B4A2B"));
        }
        // The fountain in the middle of the square.
        Cylinder(root, "Fountain", new Vector3(-4.2f, 0.35f, 1f), new Vector3(2.4f, 0.35f, 2.4f), Paint("Stone", "B8B8C4"));
        // Reaches y 0.76, just over the basin's rim at 0.7; any lower than the rim and the basin's
        // solid top would cover it.
        Cylinder(root, "Water", new Vector3(-4.2f, 0.72f, 1f), new Vector3(2f, 0.04f, 2f), Paint("Water", "5CC8F0"));
        Cylinder(root, "Spout", new Vector3(-4.2f, 1.2f, 1f), new Vector3(0.3f, 0.6f, 0.3f), Paint("Stone", "B8B8C4"));
        // Trees behind the character, clear of the walk-in camera's view.
        Tree(root, new Vector3(4.5f, 0f, 5.5f));
        Tree(root, new Vector3(-6.5f, 0f, 5f));
        if (evening)
        {
            // Lanterns strung along the path for the party to come.
            for (var k = 0; k < 6; k++)
            {
                // Sides alternate by 2 and colours by 3, so six lanterns show each colour once on
                // each side: k = 0 is left in the first colour, k = 3 right in the same one. They
                // hang at x ±1.8, outside the path's edge at 1.3, from z -6 to 4.
                Sphere(root, "Lantern", new Vector3(k % 2 == 0 ? -1.8f : 1.8f, 2.4f, -6f + k * 2f), new Vector3(0.35f), Paint("Lantern", k % 3 == 0 ? "FFD23C" : k % 3 == 1 ? "FF7AE6" : "6EF0FF"));
            }
        }
        return root;
    }

    private static GameObject BuildBakery()
    {
        var root = Stage(Bakery, "Desert");
        var wall = Course("Desert", "Wall", "E9C48F");
        Box(root, "Shop", new Vector3(0f, 2f, 8.5f), new Vector3(9f, 4f, 3f), wall);
        Box(root, "Awning", new Vector3(0f, 3.2f, 6.6f), new Vector3(9.2f, 0.2f, 1.4f), Paint("Awning", "E8505B"), new Vector3(-15f, 0f, 0f));
        // Its front is at z 5.1, behind the character's mark at 3.8, so the character stands
        // before the counter.
        Box(root, "Counter", new Vector3(0f, 0.55f, 5.6f), new Vector3(5f, 1.1f, 1f), Paint("Counter", "A8713A"));
        for (var i = 0; i < 5; i++)
        {
            // Buns sit at x -2 to 2, their undersides at 1.08, sunk 0.02 into the counter's top at
            // 1.1 so that no gap shows.
            Sphere(root, "Bun", new Vector3(-2f + i, 1.22f, 5.6f), new Vector3(0.45f, 0.28f, 0.45f), Paint("Bun", "E0A050"));
        }
        Cylinder(root, "Pie", new Vector3(3.8f, 0.55f, 0.5f), new Vector3(1.2f, 0.55f, 1.2f), Paint("Barrel", "8A5A2B"));
        Cylinder(root, "PieTop", new Vector3(3.8f, 1.15f, 0.5f), new Vector3(1f, 0.08f, 1f), Paint("Crust", "F0B860"));
        Box(root, "Crate", new Vector3(-4f, 0.5f, -1f), new Vector3(1f, 1f, 1f), Paint("Crate", "C8932F"));
        Box(root, "Crate", new Vector3(-4.3f, 1.5f, -1.2f), new Vector3(0.9f, 0.9f, 0.9f), Paint("Crate", "C8932F"));
        return root;
    }

    private static GameObject BuildLab()
    {
        var root = Stage(Lab, "Snow");
        var wall = Course("Snow", "Wall", "DDE8F2");
        Box(root, "BackWall", new Vector3(0f, 2.5f, 9f), new Vector3(16f, 5f, 0.5f), wall);
        Box(root, "Bench", new Vector3(3.8f, 0.5f, 2f), new Vector3(1.4f, 1f, 4f), Paint("Bench", "F4F6FA"));
        for (var i = 0; i < 3; i++)
        {
            // Flasks stand on the bench top at y 1, at z 0.8, 1.9 and 3, inside the bench's span
            // of 0 to 4.
            Cylinder(root, "Flask", new Vector3(3.8f, 1.3f, 0.8f + i * 1.1f), new Vector3(0.3f, 0.3f, 0.3f), Paint("Potion", i == 0 ? "4CFF8A" : i == 1 ? "FF4DD8" : "4DB8FF"));
        }
        Cylinder(root, "Tesla", new Vector3(-4f, 1.6f, 4f), new Vector3(0.5f, 1.6f, 0.5f), Paint("Metal", "8A96A8"));
        Sphere(root, "TeslaBall", new Vector3(-4f, 3.5f, 4f), new Vector3(1.1f), Paint("Spark", "A6F0FF"));
        Box(root, "Screen", new Vector3(-3f, 2.8f, 8.7f), new Vector3(4f, 2.2f, 0.1f), Paint("Screen", "1E3A5A"));
        // Lies 0.005 in front of the screen's face at z 8.65. The tilt is about z, so the bar
        // slants but stays parallel to the screen; pushed further back it would sink in.
        Box(root, "Chart", new Vector3(-3f, 2.8f, 8.62f), new Vector3(3f, 0.12f, 0.05f), Paint("Chart", "4CFF8A"), new Vector3(0f, 0f, 20f));
        return root;
    }

    private static GameObject BuildRooftop()
    {
        var root = Stage(Rooftop, "City");
        Box(root, "Ledge", new Vector3(0f, 0.4f, 10.8f), new Vector3(18f, 0.8f, 0.4f), Course("City", "LimitWall", "6B7A8F"));
        var glass = Paint("Window", "FFD23C");
        for (var i = 0; i < 4; i++)
        {
            var x = -7.5f + i * 5f;
            // Heights alternate between 6 and 10. The centre at h / 2 - 3 keeps each base at y -3,
            // below the roof's floor, so the towers seem to rise from a street underneath; their
            // tops reach 3 and 7.
            var h = 6f + (i % 2) * 4f;
            Box(root, "Tower", new Vector3(x, h * 0.5f - 3f, 18f + i % 2 * 3f), new Vector3(3.5f, h, 3.5f), Course("City", "Wall", "2E3A66"));
            // Follows its tower's z, 18 or 21, and stands 0.025 proud of its front, so the two z
            // formulas must change together. At h = 6 the panel spans y -1.3 to 2.3, within the
            // tower's -3 to 3.
            Box(root, "Windows", new Vector3(x, h * 0.5f - 2.5f, 16.2f + i % 2 * 3f), new Vector3(2.4f, h * 0.6f, 0.05f), glass);
        }
        Cylinder(root, "Tank", new Vector3(-4.5f, 1.2f, 4f), new Vector3(1.8f, 1.2f, 1.8f), Paint("Tank", "8A96A8"));
        Box(root, "Speaker", new Vector3(4f, 0.9f, 3.5f), new Vector3(1.2f, 1.8f, 1f), Paint("Speaker", "1A1A1A"));
        // Turned 90 degrees about x, the cylinder's axis points along z and its thin y size
        // becomes the depth: a flat disc on the speaker's front at z 3.
        Cylinder(root, "Cone", new Vector3(4f, 1.2f, 2.98f), new Vector3(0.7f, 0.03f, 0.7f), Paint("Cone", "FF3B8A"), new Vector3(90f, 0f, 0f));
        return root;
    }

    private static GameObject BuildHarbour()
    {
        var root = Stage(Harbour, "Reef");
        // The surface is at y -0.3, below the ground's top, and starts at z 9 under the ground's
        // edge at 11, so no gap opens at the shore.
        Box(root, "Sea", new Vector3(0f, -0.4f, 16f), new Vector3(40f, 0.2f, 14f), Paint("Sea", "2F8FD8"));
        var wood = Paint("Plank", "A8713A");
        Box(root, "Pier", new Vector3(0f, 0.05f, 10f), new Vector3(3f, 0.2f, 6f), wood);
        // The captain's ship at the end of the pier.
        Box(root, "Hull", new Vector3(0f, 0.6f, 15f), new Vector3(7f, 1.6f, 3f), Paint("Hull", "E04B3A"));
        Cylinder(root, "Mast", new Vector3(0f, 3.6f, 15f), new Vector3(0.25f, 2.6f, 0.25f), wood);
        // The quarter turn about y swings the 2.6 width from z to x, so the sail shows its broad
        // side to the shore.
        Box(root, "Sail", new Vector3(0.1f, 4f, 15f), new Vector3(0.05f, 3f, 2.6f), Paint("Sail", "F4F6FA"), new Vector3(0f, 90f, 0f));
        Box(root, "Crate", new Vector3(3.8f, 0.5f, 1f), new Vector3(1f, 1f, 1f), Paint("Crate", "C8932F"));
        Cylinder(root, "Barrel", new Vector3(-3.6f, 0.5f, 2f), new Vector3(0.8f, 0.5f, 0.8f), Paint("Barrel", "8A5A2B"));
        // The volcano smoking far off across the water.
        Cylinder(root, "Volcano", new Vector3(-10f, 2f, 30f), new Vector3(8f, 3f, 8f), Course("Volcano", "Wall", "5A2A1A"));
        Sphere(root, "Smoke", new Vector3(-10f, 6f, 30f), new Vector3(3f), Paint("Smoke", "8A8A8A"));
        return root;
    }

    private static GameObject BuildKitchen()
    {
        var root = Special(Kitchen, "Desert", "E9C48F");
        // A low worktable just in front of the two, so their hands reach it and the camera sees over it.
        Box(root, "Table", new Vector3(0f, 0.35f, -0.55f), new Vector3(3.4f, 0.7f, 0.6f), Paint("Table", "A8713A"));
        // Dough and pie lie before the two marks, the dough at the player's x and the pie at the
        // character's; move them along with the marks in Special.
        Sphere(root, "Dough", new Vector3(-0.9f, 0.78f, -0.55f), new Vector3(0.45f, 0.18f, 0.38f), Paint("Dough", "F5E6C8"));
        Cylinder(root, "Pie", new Vector3(0.9f, 0.74f, -0.55f), new Vector3(0.5f, 0.05f, 0.5f), Paint("Crust", "F0B860"));
        Box(root, "Oven", new Vector3(0f, 1.2f, 2.5f), new Vector3(3f, 2.4f, 1.4f), Paint("Oven", "6B7A8F"));
        // Stands out 0.045 from the oven's front at z 1.8; level with it or behind, the glow would
        // not show cleanly.
        Box(root, "OvenGlow", new Vector3(0f, 1f, 1.78f), new Vector3(1.8f, 0.9f, 0.05f), Paint("Glow", "FF8A3D"));
        return root;
    }

    private static GameObject BuildPhotoBooth()
    {
        var root = Special(PhotoBooth, "Snow", "DDE8F2");
        // The creature has its own mark, front and centre for the picture.
        Point(root, "mainstart_" + StoryPlayer.ModelName, new Vector3(-0.6f, 0f, -0.6f), new Vector3(0f, 0f, -1f));
        Box(root, "Backdrop", new Vector3(0f, 2f, 2f), new Vector3(6f, 4f, 0.2f), Paint("Backdrop", "4DB8FF"));
        for (var i = 0; i < 5; i++)
        {
            // Stars alternate between y 3.3 and 2.8 and float just before the backdrop, whose
            // front is at z 1.9.
            Sphere(root, "Star", new Vector3(-2.4f + i * 1.2f, 3.3f - i % 2 * 0.5f, 1.85f), new Vector3(0.35f, 0.35f, 0.05f), Paint("Star", "FFD23C"));
        }
        Cylinder(root, "Lamp", new Vector3(2.6f, 1.2f, -0.5f), new Vector3(0.12f, 1.2f, 0.12f), Paint("Metal", "8A96A8"));
        Sphere(root, "Bulb", new Vector3(2.6f, 2.5f, -0.5f), new Vector3(0.6f), Paint("Flash", "FFFBE0"));
        return root;
    }

    private static GameObject BuildDanceFloor()
    {
        var root = Special(DanceFloor, "City", "2E3A66");
        for (var x = -2; x <= 2; x++)
        {
            for (var z = -2; z <= 2; z++)
            {
                // The lowest bit gives the parity of negative sums too: x = -2, z = -1 gives -3,
                // whose bit is 1, so that tile is dark. Neighbours along a row or column always
                // differ.
                var lit = ((x + z) & 1) == 0;
                // Tiles of 1.15 on a pitch of 1.2 leave seams of 0.05 through which the ground
                // shows.
                Box(root, "Tile", new Vector3(x * 1.2f, 0.02f, z * 1.2f), new Vector3(1.15f, 0.04f, 1.15f), Paint(lit ? "TileLit" : "TileDark", lit ? "FF3B8A" : "6EF0FF"));
            }
        }
        Sphere(root, "DiscoBall", new Vector3(0f, 3.6f, 0.5f), new Vector3(0.8f), Paint("Mirror", "E8E8F0"));
        Box(root, "Speaker", new Vector3(-3.4f, 1f, 1f), new Vector3(1.2f, 2f, 1f), Paint("Speaker", "1A1A1A"));
        Box(root, "Speaker", new Vector3(3.4f, 1f, 1f), new Vector3(1.2f, 2f, 1f), Paint("Speaker", "1A1A1A"));
        return root;
    }

    private static GameObject BuildFestival()
    {
        var root = Special(Festival, "", "7CC36E");
        Box(root, "Stage", new Vector3(0f, 0.2f, 0.2f), new Vector3(5f, 0.4f, 3f), Paint("Boards", "A8713A"));
        // Special has already set both marks at y 0. Calling Point again with the same names lifts
        // them to the boards' top at 0.4; this must come after Special, and the names must match
        // exactly or the old marks stay.
        Point(root, "mainstart", new Vector3(-0.95f, 0.4f, 0f), new Vector3(0f, 0f, -1f));
        Point(root, "otherstart", new Vector3(0.95f, 0.4f, 0f), new Vector3(0f, 0f, -1f));
        Box(root, "Banner", new Vector3(0f, 3.2f, 1.8f), new Vector3(5f, 0.9f, 0.1f), Paint("Banner", "FF7AE6"));
        for (var i = 0; i < 7; i++)
        {
            // Height and colour both follow i % 3, so balloons of one colour hang at one height:
            // 2.4, 2.8 or 3.2.
            Sphere(root, "Balloon", new Vector3(-3f + i, 2.4f + (i % 3) * 0.4f, 2.2f), new Vector3(0.5f, 0.6f, 0.5f), Paint("Balloon", i % 3 == 0 ? "FFD23C" : i % 3 == 1 ? "4DB8FF" : "E8505B"));
        }
        return root;
    }

    /// <summary>
    /// The trunk ends at 1.8 and the crown starts at 1.5, so they overlap and no gap shows. The
    /// point given is the foot of the tree.
    /// </summary>
    private static void Tree(GameObject root, Vector3 at)
    {
        Cylinder(root, "Trunk", at + new Vector3(0f, 0.9f, 0f), new Vector3(0.35f, 0.9f, 0.35f), Paint("Trunk", "6B4A2B"));
        Sphere(root, "Crown", at + new Vector3(0f, 2.5f, 0f), new Vector3(2f), Paint("Leaves", "3FA93F"));
    }

    /// <summary>
    /// Takes a direction to face, unlike Station, which takes a point to look at. The direction
    /// must be neither zero nor vertical, since the rotation is built against the Y axis.
    /// </summary>
    private static void Point(GameObject root, string name, Vector3 at, Vector3 forward)
    {
        // A second mark of the same name (a raised stage) replaces the first.
        var old = root.transform.Find(name);
        var point = old?.gameObject ?? new GameObject(name, root.transform);
        point.transform.LocalPosition = at;
        point.transform.LocalRotation = VectorMath.LookRotation(forward, Vector3.UnitY);
    }

    /// <summary>
    /// Leaves only a named transform, with no camera component. It doesn't look for an earlier node
    /// as Point does, so a second call with the same name adds another.
    /// </summary>
    private static void Station(GameObject root, string name, Vector3 at, Vector3 lookAt)
    {
        var station = new GameObject(name, root.transform);
        station.transform.LocalPosition = at;
        station.transform.LocalRotation = VectorMath.LookRotation(lookAt - at, Vector3.UnitY);
    }

    /// <summary>A course material of an environment ("Materials/Desert/Floor"), or a plain colour when there is none.</summary>
    private static Material Course(string environment, string name, string fallback)
    {
        // An empty environment drops its folder: "Floor" alone gives "Materials/Floor".
        var path = environment.Length == 0 ? "Materials/" + name : "Materials/" + environment + "/" + name;
        return Common.Load<Material>(path) ?? Paint(name, fallback);
    }

    /// <summary>
    /// A colour that can't be parsed turns white and raises no error, so a mistyped hex value shows
    /// only as a white part.
    /// </summary>
    private static Material Paint(string name, string rgb) =>
        Characters.FigureBuilder.Paint(name, Color.TryParseHex(rgb, out var c) ? c : Color.White);

    private static void Box(GameObject root, string name, Vector3 at, Vector3 size, Material material, Vector3? euler = null) =>
        Shape(root, name, PrimitiveType.Cube, at, size, material, euler);

    /// <summary>
    /// The y size counts as half the height: a trunk of y size 0.9 centred at 0.9 stands on the
    /// ground and is 1.8 tall. For boxes and spheres it is the full height.
    /// </summary>
    private static void Cylinder(GameObject root, string name, Vector3 at, Vector3 size, Material material, Vector3? euler = null) =>
        Shape(root, name, PrimitiveType.Cylinder, at, size, material, euler);

    private static void Sphere(GameObject root, string name, Vector3 at, Vector3 size, Material material) =>
        Shape(root, name, PrimitiveType.Sphere, at, size, material, null);

    /// <summary>
    /// Size applies along the shape's own axes before the turn, so a turned part's width may end up
    /// along another axis of the set. Only a renderer is added, no collider, so the scenery is for
    /// show.
    /// </summary>
    private static void Shape(GameObject root, string name, PrimitiveType mesh, Vector3 at, Vector3 size, Material material, Vector3? euler)
    {
        var go = new GameObject(name, root.transform);
        go.transform.LocalPosition = at;
        go.transform.LocalScale = size;
        // Without angles the node keeps its default rotation; the angles are in degrees.
        if (euler is { } e)
        {
            go.transform.LocalRotation = VectorMath.Euler(e.X, e.Y, e.Z);
        }
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.mesh = Mesh.Primitive(mesh);
        renderer.SharedMaterial = material;
    }
}
