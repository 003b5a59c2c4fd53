namespace Squirm.Platform;

/// <summary>Sets up every outside service of the game on its local stand-in.</summary>
public static class LocalServices
{
    /// <summary>
    /// Installs the local analytics (events file and remote configuration in <paramref name="dataDirectory"/>), the
    /// ad service (with its no-fill rate), the review, alert, store and social services on an engine.
    /// </summary>
    public static void Install(Engine engine, string? dataDirectory, float adNoFillRate = 0f, int seed = 0)
    {
        LocalAnalytics.InstallOn(engine, dataDirectory);
        LocalAdService.InstallOn(engine, adNoFillRate, seed == 0 ? Environment.TickCount : seed);
        engine.SetService<IReviewService>(new LocalReviewService());
        engine.SetService<INativeAlert>(new LocalNativeAlert());
        engine.SetService<IStoreService>(new LocalStoreService());
        engine.SetService<ISocialService>(new LocalSocialService(engine));
    }
}
