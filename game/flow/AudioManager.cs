using Squirm.Platform;

namespace Squirm.Game.Flow;

/// <summary>The game's sound effects, indexed by sound id.</summary>
public sealed class AudioManager : Component
{
    /// <summary>The most recently created sound player.</summary>
    public static AudioManager? ins;

    /// <summary>Sound sources by sound id; empty entries play nothing.</summary>
    public SoundSource?[] audios = Array.Empty<SoundSource?>();

    protected override void Awake() => ins = this;

    protected override void OnDestroy()
    {
        if (ins == this)
        {
            ins = null;
        }
    }

    /// <summary>Plays a sound unless it is still playing; with <paramref name="isOverlayPlay"/> it starts again regardless.</summary>
    public static void PlaySoundById(int id, bool isOverlayPlay = false)
    {
        var manager = ins;
        if (!Data.PlayerSettings.SoundAllowed)
        {
            return;
        }
        if (!manager.Alive() || id < 0 || id >= manager.audios.Length)
        {
            return;
        }
        var source = manager.audios[id];
        if (!source.Alive())
        {
            return;
        }
        if (isOverlayPlay || !source.isPlaying)
        {
            source.Play();
        }
    }

    /// <summary>Builds the sound player with the game's generated effects (ids 0 to 3).</summary>
    public static AudioManager Create(Transform? parent = null)
    {
        var go = parent is null ? new GameObject("AudioManager") : new GameObject("AudioManager", parent);
        var manager = go.AddComponent<AudioManager>();
        var clips = new[]
        {
            AudioClip.Tone("upgrade", 520f, 1040f, 0.25f),
            AudioClip.Tone("coin", 1300f, 1800f, 0.12f, 0.35f),
            AudioClip.Tone("button", 700f, 500f, 0.08f, 0.4f),
            AudioClip.Tone("hit", 220f, 90f, 0.15f, 0.45f),
        };
        manager.audios = new SoundSource?[clips.Length];
        for (var i = 0; i < clips.Length; i++)
        {
            var child = new GameObject($"Sound{i}", go.transform);
            var source = child.AddComponent<SoundSource>();
            source.clip = clips[i];
            manager.audios[i] = source;
        }
        return manager;
    }
}

/// <summary>Quits the application when the back key (escape) goes down.</summary>
public sealed class QuitManager : Component
{
    protected override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            Engine.Quit();
        }
    }
}
