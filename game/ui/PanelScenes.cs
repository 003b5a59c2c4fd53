using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;

namespace Squirm.Game.UI;

/// <summary>
/// Scenes to look at the panels around a run over the lit first scene: "rank" (the rank board rolling a level's
/// reward; F1 rolls another), and the other panels' scenes registered beside it.
/// </summary>
public static class PanelScenes
{
    public const string RankSceneName = "rank";

    public static void Register(Engine engine)
    {
        engine.Scenes.Register(RankSceneName, BuildRank);
    }

    private static void BuildRank(Scene scene)
    {
        FirstScene.Build(scene);
        var canvas = ViewBuilder.Canvas("Canvas");
        var rank = RankView.Build(canvas.transform, new Vector2(0.5f, 0.5f), new Vector2(0f, 40f));
        rank.gameObject.AddComponent<RankDemo>().rank = rank;
    }
}

/// <summary>Rolls the rank board of the look-at scene: a level's reward at 0.3 s, another on F1.</summary>
public sealed class RankDemo : Component
{
    public RankUI? rank;
    private float time;
    private bool rolled;

    protected override void Update()
    {
        time += Time.DeltaTime;
        if (rank is null)
        {
            return;
        }
        if (!rolled && time >= 0.3f)
        {
            rolled = true;
            rank.StartRoll(300f);
        }
        if (Touch.GetKeyDown(Key.F1))
        {
            rank.StartRoll(120f);
        }
    }
}
