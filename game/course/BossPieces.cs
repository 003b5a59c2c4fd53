using System.Numerics;
using Squirm.Game.Characters;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// The piece "Boss" a level document may place at the end of a boss level: the kit's boss figure
/// ("Characters/Boss") facing back along the course towards the oncoming creature, with its <see cref="Boss"/>
/// behaviour on the piece. The piece's scale sizes the figure (the kit's boss is about 4 units tall).
/// </summary>
public static class BossPieces
{
    public const string Kind = "Boss";

    public static void Register(PieceRegistry registry) => registry.Register(Kind, Build);

    private static void Build(GameObject go)
    {
        go.Layer = GameLayers.AI;
        var template = Common.Load<GameObject>(CharacterKit.BossPath);
        if (template is not null)
        {
            var figure = EngineObject.Instantiate(template, go.transform);
            figure.transform.LocalPosition = Vector3.Zero;
            figure.transform.LocalRotation = VectorMath.Euler(0f, 180f, 0f);
            var animator = figure.GetComponentInChildren<Animator>(true);
            Creature.AlienEvolvePlayer.RelayEvents(animator);
        }
        else
        {
            Log.Warning("the boss piece has no figure at \"" + CharacterKit.BossPath + "\"");
        }
        go.AddComponent<Boss>();
    }
}
