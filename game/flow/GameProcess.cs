using Squirm.Game.Creature;
using Squirm.Game.Data;
using Squirm.Game.Services;
using Squirm.Game.UI;

namespace Squirm.Game.Flow;

/// <summary>
/// The game's process-wide state (progress read at first use, settings, service state, the level's gold
/// counters, the live controller), forgotten so that the next engine in the same process starts as a fresh
/// launch would. The balance run plays many levels in one process, each on its own engine and data folder.
/// </summary>
public static class GameProcess
{
    /// <summary>Forgets the process-wide state and seeds the game's random numbers with <paramref name="seed"/>.</summary>
    public static void Forget(int seed)
    {
        if (Singleton<UserModel>.IsCreated)
        {
            UserModel.Instance.Dispose();
        }
        if (Singleton<PopManager>.IsCreated)
        {
            PopManager.Instance.Dispose();
        }
        if (Singleton<PlayerSettings>.IsCreated)
        {
            PlayerSettings.Instance.Dispose();
        }
        if (Singleton<IAPHelper>.IsCreated)
        {
            IAPHelper.Instance.Dispose();
        }
        GMSettings.Unload();
        LoadManager.ResetStatics();
        SdkHelper.ResetStatics();
        DataManager.ResetLevelCounters();
        GameController.ins = null;
        AlienRunController.gameStartTime = 0f;
        AlienRunController.stage1Time = 0f;
        AlienRunController.gameEndTime = 0f;
        SeedRandom(seed);
    }

    /// <summary>
    /// Seeds every random number the game draws (the creature's limbs, the course's monsters and doors, the camera's
    /// shake, the game's own generator) with <paramref name="seed"/>, so that a play with a fixed frame time repeats.
    /// </summary>
    public static void SeedRandom(int seed)
    {
        CreatureRandom.Seed(seed);
        // The game's own generator wants a seven-digit state.
        Common.mSeed = 1000000 + (int)((uint)seed * 2654435761u % 8999999u);
    }
}
