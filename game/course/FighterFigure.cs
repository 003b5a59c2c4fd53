using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Builds the person-form fighter's object: the <see cref="PersonPlayer"/> on the layer "Player" with its collider
/// and kinematic body, its reach "AttackRange" ahead, four body forms of growing size ("GloopPlayerThin" to
/// "GloopPlayerBig") made of plain shapes, six stingers on its back (each a <see cref="Telson"/> with its animator)
/// and two muzzles for continuous fire. The object starts inactive, as the run player's hand-over expects.
/// </summary>
public static class FighterFigure
{
    /// <summary>Forward speed of the fighter, units per second.</summary>
    public const float MoveSpeed = 14f;

    public const string FighterController = "Animations/Fighter/Fighter";

    private static readonly Material Skin = new("FighterSkin") { color = new Color(0.35f, 0.85f, 0.45f) };
    private static readonly Material Suit = new("FighterSuit") { color = new Color(0.2f, 0.3f, 0.55f) };
    private static readonly Material Sting = new("FighterStinger") { color = new Color(0.7f, 0.95f, 0.3f) };
    private static readonly Material Tip = new("FighterStingerTip") { color = new Color(1f, 0.85f, 0.3f) };

    public static PersonPlayer Build(Vector3 position, bool active = false)
    {
        var go = new GameObject(PersonPlayer.ObjectName) { Layer = GameLayers.Player };
        go.SetActive(false);
        go.transform.Position = position;
        var collider = go.AddComponent<CapsuleCollider>();
        collider.radius = 0.8f;
        collider.height = 3.4f;
        collider.center = new Vector3(0f, 1.7f, 0f);
        var body = go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        var reach = new GameObject(PersonBehaviour.AttackRangeName, go.transform) { Layer = LayerMask.IgnoreRaycast };
        var reachBox = reach.AddComponent<BoxCollider>();
        reachBox.isTrigger = true;
        reachBox.size = new Vector3(12f, 4f, 14f);
        reachBox.center = new Vector3(0f, 2f, 7f);

        // The body's animator comes first among the children, before the stingers' own.
        var model = new GameObject("Model", go.transform) { Layer = go.Layer };
        var hips = new GameObject("Hips", model.transform) { Layer = go.Layer };
        Form(hips.transform, "GloopPlayerThin", 0.8f);
        Form(hips.transform, "GloopPlayerNomLow", 0.95f);
        Form(hips.transform, "GloopPlayerNom", 1.1f);
        Form(hips.transform, "GloopPlayerBig", 1.3f);
        new GameObject("mixamorig:Hips", hips.transform);
        CharacterAnimation.AddAnimator(model, FighterController);
        model.AddComponent<AnimationEventListener>();

        var telsons = new Telson[6];
        for (var i = 0; i < telsons.Length; i++)
        {
            telsons[i] = Stinger(go.transform, i);
        }
        var muzzles = new Transform[2];
        for (var i = 0; i < 2; i++)
        {
            var muzzle = new GameObject("Muzzle" + i, go.transform);
            muzzle.transform.LocalPosition = new Vector3(i == 0 ? -0.9f : 0.9f, 2f, 1f);
            muzzles[i] = muzzle.transform;
        }
        var fighter = go.AddComponent<PersonPlayer>();
        fighter.moveSpeed = MoveSpeed;
        fighter.telsons = telsons;
        fighter.bulletGenPoints = muzzles;
        fighter.range = 30f;
        fighter.UpdateModelByScore(0);
        go.SetActive(active);
        return fighter;
    }

    private static void Form(Transform root, string name, float size)
    {
        var form = new GameObject(name, root) { Layer = root.gameObject.Layer };
        form.transform.LocalScale = new Vector3(size, size, size);
        Stage2Pieces.Part(form.transform, "Legs", new Vector3(0f, 0.75f, 0f), new Vector3(0.9f, 0.75f, 0.7f), Suit, PrimitiveType.Capsule);
        var chest = new GameObject("Chest", form.transform) { Layer = form.Layer };
        chest.transform.LocalPosition = new Vector3(0f, 1.3f, 0f);
        Stage2Pieces.Part(chest.transform, "Torso", new Vector3(0f, 0.6f, 0f), new Vector3(1.2f, 0.8f, 0.8f), Skin, PrimitiveType.Capsule);
        Stage2Pieces.Part(chest.transform, "Head", new Vector3(0f, 1.6f, 0f), new Vector3(0.8f, 0.8f, 0.8f), Skin, PrimitiveType.Sphere);
    }

    // Six stingers fan out over the back: two low, two in the middle, two high.
    private static Telson Stinger(Transform root, int index)
    {
        var side = index % 2 == 0 ? -1f : 1f;
        var tier = index / 2;
        var go = new GameObject("Telson" + index, root) { Layer = root.gameObject.Layer };
        go.transform.LocalPosition = new Vector3(side * (0.5f + 0.25f * tier), 1.3f + 0.35f * tier, -0.5f);
        go.transform.LocalRotation = VectorMath.Euler(0f, 0f, side * (-20f - 18f * tier));
        var sting = new GameObject("Sting", go.transform) { Layer = go.Layer };
        Stage2Pieces.Part(sting.transform, "Stem", new Vector3(0f, 0.6f, 0f), new Vector3(0.22f, 0.6f, 0.22f), Sting, PrimitiveType.Capsule);
        Stage2Pieces.Part(sting.transform, "Barb", new Vector3(0f, 1.25f, 0.15f), new Vector3(0.32f, 0.32f, 0.5f), Tip, PrimitiveType.Sphere);
        var point = new GameObject("FiringPoint", sting.transform);
        point.transform.LocalPosition = new Vector3(0f, 1.25f, 0.4f);
        CharacterAnimation.AddAnimator(go, Stage2Pieces.StingerController);
        var telson = go.AddComponent<Telson>();
        telson.firingPoint = point.transform;
        return telson;
    }
}
