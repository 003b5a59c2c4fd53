using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// Puts the person-form fighter together on the character kit's figure ("Characters/PersonPlayer"): the
/// <see cref="PersonPlayer"/> with a kinematic body, the kit's six stingers as <see cref="Telson"/>s firing from
/// their "FiringPoint", its four muzzles for continuous fire, and its reach "AttackRange" kept out of the way of
/// monster shots. The figure is grown to the course's scale. The object starts inactive, as the run player's
/// hand-over expects.
/// </summary>
public static class FighterFigure
{
    /// <summary>Forward speed of the fighter, units per second.</summary>
    public const float MoveSpeed = 14f;

    /// <summary>How much larger than the kit's person size the fighter stands on the course.</summary>
    public const float Scale = 1.6f;

    /// <summary>
    /// The HP plate's and the captions' height over the fighter's feet: the plate just over the antennae of a
    /// figure about 3.8 units tall, the captions rising from a little above it.
    /// </summary>
    public const float HpPanelHeight = 4.6f;
    public const float TipsHeight = 6.5f;

    public static PersonPlayer Build(Vector3 position, bool active = false)
    {
        var template = Resources.Load<GameObject>(CharacterKit.FighterPath);
        var go = template is not null ? EngineObject.Instantiate(template) : new GameObject(PersonPlayer.ObjectName);
        go.SetActive(false);
        go.Name = PersonPlayer.ObjectName;
        go.Layer = GameLayers.Player;
        go.transform.Position = position;
        go.transform.LocalScale = new Vector3(Scale, Scale, Scale);
        var body = go.GetComponent<Rigidbody>() ?? go.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.useGravity = false;
        if (go.transform.Find(PersonBehaviour.AttackRangeName) is { } reach)
        {
            // Monster shots test the layer "Player"; the reach must not stop them short of the fighter.
            reach.gameObject.Layer = LayerMask.IgnoreRaycast;
        }
        for (var i = 0; i < PersonPlayer.FormNames.Length; i++)
        {
            // The claw attack's strikes ("LeftHit", "RightHit") are raised on each form's animator.
            if (go.transform.Find(PersonPlayer.FormNames[i]) is { } form && form.GetComponent<Animator>() is not null
                && form.GetComponent<AnimationEventRelay>() is null)
            {
                form.gameObject.AddComponent<AnimationEventRelay>();
            }
        }
        var telsons = new List<Telson>(CharacterKit.Stingers);
        for (var i = 1; i <= CharacterKit.Stingers; i++)
        {
            if (go.transform.Find("Telson" + i) is not { } t)
            {
                continue;
            }
            var telson = t.gameObject.AddComponent<Telson>();
            telson.firingPoint = t.GetChildByName("FiringPoint");
            telsons.Add(telson);
        }
        var muzzles = new List<Transform>(4);
        for (var i = 1; i <= 4; i++)
        {
            if (go.transform.Find("BulletGenPoint" + i) is { } m)
            {
                muzzles.Add(m);
            }
        }
        var fighter = go.AddComponent<PersonPlayer>();
        fighter.moveSpeed = MoveSpeed;
        fighter.telsons = telsons.ToArray();
        fighter.bulletGenPoints = muzzles.ToArray();
        fighter.range = 30f;
        fighter.hpPanelHeight = HpPanelHeight;
        fighter.tipsHeight = TipsHeight;
        fighter.UpdateModelByScore(0);
        // The fighter is first shown at the hand-over, in play: its forms' and stingers' animators find their bones now.
        var animators = go.GetComponentsInChildren<Animator>(true);
        for (var i = 0; i < animators.Length; i++)
        {
            animators[i].Prepare();
        }
        go.SetActive(active);
        return fighter;
    }
}
