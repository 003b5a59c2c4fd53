using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>
/// Which level templates the resources keep: the one of the level built last, so that a retry (or the level built
/// again behind a story episode) copies it without reading its document again. Building another level lets the
/// previous template go, so a long session holds one course's template and not one of every course it has met; a
/// level met again is read again (about 2 ms for the largest document). One per engine.
/// </summary>
public sealed class LevelTemplateCache
{
    private readonly Engine engine;
    private string? kept;

    private LevelTemplateCache(Engine engine) => this.engine = engine;

    /// <summary>The running engine's cache, made on first use.</summary>
    public static LevelTemplateCache Current
    {
        get
        {
            var engine = Engine.Require();
            var cache = engine.GetService<LevelTemplateCache>();
            if (cache is null)
            {
                cache = new LevelTemplateCache(engine);
                engine.SetService(cache);
            }
            return cache;
        }
    }

    /// <summary>
    /// The level template at the path, or nothing when it cannot be loaded. Once it is loaded, the template of the
    /// level built before it (another path) is let go; a path that fails to load leaves the held one as it was.
    /// </summary>
    public GameObject? Load(string path)
    {
        var template = engine.Resources.Load<GameObject>(path);
        if (template is null)
        {
            return null;
        }
        if (kept is not null && kept != path)
        {
            engine.Resources.Unload(kept);
        }
        kept = path;
        return template;
    }
}
