/*
 * Times interface frames over a synthetic scene and reports the average time and allocation per
 * frame. Run builds the images and labels once, plays 120 unmeasured frames, then measures 600
 * more through the same Step function. Each step moves some images, rebuilds the draw list, casts
 * one touch and ticks the engine, so the figures cover all four.
 */
using System.Diagnostics;
using System.Numerics;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Benchmarks;

/// <summary>Building the interface's draw list and hit-testing a touch every frame, with moving and fading parts.</summary>
public sealed class InterfaceBenchmark : IBenchmark
{
    public string Name => "interface";

    public string Description => "400 images + 100 outlined labels, 50 of them moving; draw list + one hit test per frame; goal <= 2 ms and 0 bytes per frame (the game's screens have far fewer parts)";

    public void Run(BenchmarkReport report)
    {
        using var engine = new Engine();
        engine.Resources.Files = new FolderResourceFiles(RepoAssets.Resources());
        var canvas = new GameObject("Canvas").AddComponent<Canvas>();
        var ui = UiSystem.For(engine);
        var atlas = engine.Resources.Load<SpriteAtlas>("UI Sprite Atlas");
        // Without the atlas, coin is null and the images are still created, with no sprite.
        var coin = atlas?.GetSprite("ui_gold");
        var moving = new List<Transform>();
        for (var i = 0; i < 400; i++)
        {
            var go = new GameObject("image", canvas.transform);
            // Twenty columns 30 apart and twenty rows 50 apart: i = 0 gives (-300, -500) and i =
            // 399 gives (270, 450).
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(i % 20 * 30 - 300, i / 20 * 50 - 500), new Vector2(48, 48));
            var image = go.AddComponent<Image>();
            image.sprite = coin;
            // Picks 0, 8, up to 392, which makes the 50 moving parts.
            if (i % 8 == 0)
            {
                moving.Add(go.transform);
            }
        }
        for (var i = 0; i < 100; i++)
        {
            var go = new GameObject("label", canvas.transform);
            go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, i * 12 - 600), new Vector2(300, 40));
            var text = go.AddComponent<Text>();
            text.text = $"Level {i + 1} <size=18>gold</size> 12.5K";
            text.fontSize = 28;
            go.AddComponent<Outline>();
        }
        var frame = 0;
        void Step()
        {
            frame++;
            for (var i = 0; i < moving.Count; i++)
            {
                var p = moving[i].LocalPosition;
                // The sine is added to the current position, so each frame shifts a part by at
                // most 1, and i puts neighbours out of phase.
                moving[i].LocalPosition = new Vector3(p.X, p.Y + MathF.Sin(frame * 0.1f + i), 0f);
            }
            ui.BuildDrawList();
            // The touch's y runs from 480 to 579 and repeats every 100 frames.
            ui.Raycast(new Vector2(270, 480 + frame % 100));
            engine.Tick(1f / 60f);
        }
        // Lets first-use costs such as compiling methods fall outside the averages.
        for (var i = 0; i < 120; i++)
        {
            Step();
        }
        const int frames = 600;
        var before = GC.GetAllocatedBytesForCurrentThread();
        var sw = Stopwatch.StartNew();
        for (var i = 0; i < frames; i++)
        {
            Step();
        }
        sw.Stop();
        var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        // This extra build only supplies the counts for the note; it comes after both readings, so
        // it is not charged to the frames.
        var list = ui.BuildDrawList();
        report.Note($"{list.GraphicCount} graphics, {list.VertexCount} vertices, {list.BatchCount} runs, {ui.Glyphs.PageCount} glyph page(s)");
        report.Figure("frame", sw.Elapsed.TotalMilliseconds / frames, "ms");
        report.Figure("allocated", (double)bytes / frames, "bytes/frame");
    }
}
