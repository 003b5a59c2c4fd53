using System.Numerics;
using MimicSpace;
using Squirm.Game.Course;
using Squirm.Game.Creature;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Characters;

/// <summary>
/// The crowd's characters ready to place: people (a look, its ragdoll with a <see cref="PersonBone"/> on every
/// ragdoll bone, an animator and <see cref="AIPerson"/>) and alien bystanders (a small procedural body with
/// <see cref="AIAlien"/> and a trigger the run player touches). As level pieces they are "Person1" to "Person6"
/// (the looks of <see cref="PersonLook.All"/> in order) and "AIAlien"; their authored fields (score, lookDistance,
/// lookIdleName, escapeSpeed, escapeDistance, escapeRandomAngle, patrolSpeed, patrolDistance, aroundTf,
/// beHoldByHandSpeed) are set on the "AIPerson" or "AIAlien" component.
/// </summary>
public static class Crowd
{
    /// <summary>Colour of the alien bystanders' bodies and legs: green, apart from the player's pink.</summary>
    public static readonly Color AlienColor = new(0.3f, 0.85f, 0.35f);

    public static void RegisterPieces(PieceRegistry registry)
    {
        for (var i = 0; i < PersonLook.All.Length; i++)
        {
            var look = PersonLook.All[i];
            registry.Register("Person" + (i + 1), go => MakePerson(go, look));
        }
        registry.Register("AIAlien", static go => MakeAlien(go));
    }

    /// <summary>A person of a look as a new object at a position, facing along <paramref name="forward"/>.</summary>
    public static AIPerson Person(PersonLook look, Vector3 position, Vector3 forward, Transform? parent = null)
    {
        var go = parent is null ? new GameObject(look.Name) : new GameObject(look.Name, parent);
        go.transform.Position = position;
        if (forward.LengthSquared() > 1e-8f)
        {
            go.transform.Forward = forward;
        }
        return MakePerson(go, look);
    }

    /// <summary>Turns an empty object into a person of a look.</summary>
    public static AIPerson MakePerson(GameObject go, PersonLook look)
    {
        go.Layer = GameLayers.AI;
        var figure = PersonFigure.Dress(go, look);
        // A crowd is drawn a person at a time rather than a part at a time.
        FigureMesh.AddTo(figure, PersonFigure.StandardHeight * look.Height);
        CharacterAnimation.AddAnimator(go, CharacterAnimation.PersonController);
        // The person first, so that each bone finds it when the bone component is made.
        var person = go.AddComponent<AIPerson>();
        var bodies = person.rigidbodies;
        for (var i = 0; i < bodies.Length; i++)
        {
            bodies[i].gameObject.AddComponent<PersonBone>();
            // The person's bones tell it of their collisions themselves.
            if (bodies[i].GetComponent<RagdollBone>() is { } message)
            {
                message.message = "";
            }
        }
        return person;
    }

    /// <summary>An alien bystander as a new object at a position.</summary>
    public static AIAlien Alien(Vector3 position, Vector3 forward, Transform? parent = null)
    {
        var go = parent is null ? new GameObject("AIAlien") : new GameObject("AIAlien", parent);
        go.transform.Position = position;
        if (forward.LengthSquared() > 1e-8f)
        {
            go.transform.Forward = forward;
        }
        return MakeAlien(go);
    }

    /// <summary>Turns an empty object into an alien bystander standing on the "Ground" layer.</summary>
    public static AIAlien MakeAlien(GameObject go)
    {
        go.Layer = GameLayers.AI;
        var material = CreatureTemplates.TentacleMaterial();
        material.color = AlienColor;
        var body = CreatureTemplates.Body(go.transform, CreatureTemplates.LegTemplate(material), CreatureTemplates.HandTemplate(material), 1 << GameLayers.Ground, 0.6f);
        body.transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        body.numberOfLegs = 4;
        body.partsPerLeg = 2;
        body.legSize = 0.25f;
        body.height = 0.6f;
        body.newLegRadius = 1.2f;
        body.minLegDistance = 1.4f;
        body.maxLegDistance = 2.2f;
        var ball = body.GetComponentInChildren<MeshRenderer>();
        if (ball?.SharedMaterial is { } m)
        {
            m.color = new Color(0.18f, 0.6f, 0.22f);
        }
        var trigger = go.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 0.8f;
        trigger.center = new Vector3(0f, 0.6f, 0f);
        return go.AddComponent<AIAlien>();
    }
}
