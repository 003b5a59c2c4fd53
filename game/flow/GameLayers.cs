using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// The game's layers, named in the engine's layer table at start, and which of them pass through each other.
/// </summary>
/// <remarks>
/// Layer table (index: name, what lies on it), beside the engine's own 0 "Default", 1 "TransparentFX",
/// 2 "Ignore Raycast", 4 "Water" and 5 "UI":
/// <list type="table">
/// <item><term>8 "Player"</term><description>the player's creature and the person-form fighter; monster bullets hit it.</description></item>
/// <item><term>9 "AI"</term><description>crowd people, monsters, split shooters, casks and pillars; fighter bullets hit them.</description></item>
/// <item><term>10 "Door"</term><description>gates; fighter bullets hit them.</description></item>
/// <item><term>11 "Ground"</term><description>course floors the creature walks and plants legs on.</description></item>
/// <item><term>12 "Obstacle"</term><description>course blocks the fighter stands on besides the ground.</description></item>
/// <item><term>13 "LimitBlock"</term><description>side walls that stop steering.</description></item>
/// <item><term>14 "NoCollision"</term><description>eaten people: collides with nothing but itself.</description></item>
/// <item><term>15 "Alien"</term><description>the creature's tentacles, hidden from the main camera in human form.</description></item>
/// <item><term>16 "Debris"</term><description>things that fall and lie on the course (a shot-off padlock): they land on floors, blocks and walls but the fighter, the creature and monsters pass through them instead of shoving them along.</description></item>
/// </list>
/// Every layer collides with every other except "NoCollision", which collides only with itself, and "Debris", which
/// passes through "Player", "AI", "Door" and "Alien".
/// </remarks>
public static class GameLayers
{
    public const int Player = 8;
    public const int AI = 9;
    public const int Door = 10;
    public const int Ground = 11;
    public const int Obstacle = 12;
    public const int LimitBlock = 13;
    public const int NoCollision = 14;
    public const int Alien = 15;
    public const int Debris = 16;

    private static readonly (int Layer, string Name)[] Names =
    {
        (Player, "Player"),
        (AI, "AI"),
        (Door, "Door"),
        (Ground, "Ground"),
        (Obstacle, "Obstacle"),
        (LimitBlock, "LimitBlock"),
        (NoCollision, "NoCollision"),
        (Alien, "Alien"),
        (Debris, "Debris"),
    };

    /// <summary>Names the game's layers (once for the program) and sets up the engine's collision matrix.</summary>
    public static void Install(Engine engine)
    {
        NameLayers();
        // Eaten people are moved to "NoCollision": they must not collide with the course or anything else.
        for (var i = 0; i < 32; i++)
        {
            engine.LayerCollisions.SetIgnore(NoCollision, i, i != NoCollision);
        }
        foreach (var layer in new[] { Player, AI, Door, Alien })
        {
            engine.LayerCollisions.SetIgnore(Debris, layer, true);
        }
    }

    /// <summary>Names the game's layers in the engine's table; naming them again does nothing.</summary>
    public static void NameLayers()
    {
        foreach (var (layer, name) in Names)
        {
            LayerMask.NameLayer(layer, name);
        }
    }
}
