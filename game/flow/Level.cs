using Squirm.Platform;
using Table;

namespace Squirm.Game.Flow;

/// <summary>
/// The component at the root of a level template (base mode, table LevelCfg). When its copy is created it sets the
/// scene fog from its own fields; when the level first becomes active it sets the main camera's clearing and, for a
/// row with isauto 1, applies the row's environment (fog, sky, material swaps).
/// </summary>
public class Level : Component
{
    /// <summary>The number given to the next holder built by <see cref="CreateLevel"/>.</summary>
    public static int t = 1;

    /// <summary>1 switches scene fog on, 0 off, anything else leaves it.</summary>
    public int isEnableFog = -1;

    /// <summary>Fog end distance; not-a-number leaves it.</summary>
    public float fogEndDistance = float.NaN;

    /// <summary>Fog start distance; not-a-number leaves it.</summary>
    public float fogStartDistance = float.NaN;

    /// <summary>Fog colour; the all-zero colour leaves it.</summary>
    public Color fogColor = new(0f, 0f, 0f, 0f);

    /// <summary>Clearing of the main camera; <see cref="CameraClearFlags.Nothing"/> leaves it.</summary>
    public CameraClearFlags cameraClearFlags = CameraClearFlags.Nothing;

    /// <summary>Background colour of the main camera, applied together with <see cref="cameraClearFlags"/>.</summary>
    public Color cameraBackground = Color.White;

    /// <summary>The level's row, set by the controller after building.</summary>
    public LevelCfg? levelCfg;

    /// <summary>Builds the holder "LoadingLevel" + number with a copy of the template the row names.</summary>
    public static GameObject CreateLevel(int id)
    {
        var row = AllLevelCfg.Instance.GetLevelCfgById(id);
        var holder = new GameObject("LoadingLevel" + t);
        t++;
        AddTemplateCopy(holder, "LevelCfg", id, row?.level);
        return holder;
    }

    /// <summary>Copies the template at <paramref name="path"/> under the holder; a missing row or template is logged.</summary>
    protected static void AddTemplateCopy(GameObject holder, string table, int id, string? path)
    {
        if (path is null)
        {
            Log.Error(table + " has no row with id " + id + "; level holder " + holder.Name + " stays empty");
            return;
        }
        var template = LevelTemplateCache.Current.Load(path);
        if (template is null)
        {
            Log.Error("the level template \"" + path + "\" of " + table + " id " + id + " could not be loaded; level holder " + holder.Name + " stays empty");
            return;
        }
        Instantiate(template, holder.transform);
    }

    /// <summary>isauto and environment of the level's row, if it has one.</summary>
    protected virtual (int IsAuto, int Environment)? Row => levelCfg is null ? null : (levelCfg.isauto, levelCfg.environment);

    protected override void Awake()
    {
        var settings = RenderSettings.Current;
        if (isEnableFog == 0 || isEnableFog == 1)
        {
            settings.fog = isEnableFog == 1;
        }
        if (!float.IsNaN(fogStartDistance))
        {
            settings.fogStartDistance = fogStartDistance;
        }
        if (!float.IsNaN(fogEndDistance))
        {
            settings.fogEndDistance = fogEndDistance;
        }
        if (fogColor.R * fogColor.R + fogColor.G * fogColor.G + fogColor.B * fogColor.B + fogColor.A * fogColor.A >= 1e-10f)
        {
            settings.fogColor = fogColor;
        }
    }

    protected override void Start()
    {
        var camera = Camera.main;
        if (cameraClearFlags != CameraClearFlags.Nothing && camera is not null)
        {
            camera.clearFlags = cameraClearFlags;
            camera.backgroundColor = cameraBackground;
        }
        if (Row is { IsAuto: 1 } row)
        {
            var env = AllEnvironmentCfg.Instance.GetEnvironmentCfgById(row.Environment);
            if (env is null)
            {
                Log.Error("EnvironmentCfg has no row with id " + row.Environment + "; the level keeps its authored look");
            }
            else
            {
                ApplyEnvironment(env, camera);
            }
        }
    }

    private void ApplyEnvironment(EnvironmentCfg env, Camera? camera)
    {
        var settings = RenderSettings.Current;
        if (!string.IsNullOrEmpty(env.fogcolor))
        {
            settings.fogColor = Common.HexToColor(env.fogcolor);
            if (env.fogdistancemin > 0f)
            {
                settings.fogStartDistance = env.fogdistancemin;
            }
            if (env.fogdistancemax > 0f)
            {
                settings.fogEndDistance = env.fogdistancemax;
            }
        }
        if (!string.IsNullOrEmpty(env.skycolor) && camera is not null)
        {
            camera.clearFlags = CameraClearFlags.SolidColor;
            camera.backgroundColor = Common.HexToColor(env.skycolor);
        }
        if (!string.IsNullOrEmpty(env.skybox))
        {
            if (camera is not null)
            {
                camera.clearFlags = CameraClearFlags.Skybox;
            }
            if (settings.skybox is not null && settings.skybox.Name != env.skybox)
            {
                var sky = Common.Load<Material>(env.skybox);
                if (sky is null)
                {
                    Log.Error("the sky material \"" + env.skybox + "\" of environment " + env.id + " could not be loaded");
                }
                else
                {
                    settings.skybox = new Material(sky);
                }
            }
        }
        if (!string.IsNullOrEmpty(env.replacesrcmats) && !string.IsNullOrEmpty(env.replacedestmats))
        {
            ReplaceMaterials(env.replacesrcmats.Split('|'), env.replacedestmats.Split('|'));
        }
    }

    private void ReplaceMaterials(string[] fragments, string[] paths)
    {
        if (fragments.Length != paths.Length)
        {
            return;
        }
        var replacements = new Material?[paths.Length];
        for (var i = 0; i < paths.Length; i++)
        {
            var loaded = Common.Load<Material>(paths[i]);
            if (loaded is null)
            {
                Log.Error("the replacement material \"" + paths[i] + "\" could not be loaded");
            }
            else
            {
                replacements[i] = new Material(loaded);
            }
        }
        foreach (var renderer in GetComponentsInChildren<MeshRenderer>())
        {
            var slots = renderer.SharedMaterials;
            Material[]? changed = null;
            for (var s = 0; s < slots.Length; s++)
            {
                var name = slots[s]?.Name;
                if (name is null)
                {
                    continue;
                }
                for (var f = 0; f < fragments.Length; f++)
                {
                    if (name.Contains(fragments[f], StringComparison.Ordinal))
                    {
                        changed ??= (Material[])slots.Clone();
                        changed[s] = replacements[f]!;
                        break;
                    }
                }
            }
            if (changed is not null)
            {
                renderer.SharedMaterials = changed;
            }
        }
    }
}
