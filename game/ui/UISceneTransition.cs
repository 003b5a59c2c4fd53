using System.Numerics;
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.UI;

/// <summary>
/// The screen-wide iris transition: the window through which the scene stays visible (<see cref="maskTf"/>) closes to
/// the backdrop, a callback does the scene work, and the window opens again. It also hosts the coin flights of the
/// result panels, so coins outlive the panel that asked for them. It sits under an overlay root that survives scene
/// loads ("UI/UISceneTransition", made with the view manager) and is inactive except while a transition runs.
/// </summary>
public sealed class UISceneTransition : Component
{
    public const string AssetPath = "UI/UISceneTransition";

    /// <summary>The single instance.</summary>
    public static UISceneTransition? ins;

    /// <summary>The mask: the window through which the scene stays visible.</summary>
    public RectTransform? maskTf;

    /// <summary>Seconds for the mask to close, and again to open.</summary>
    public float scaleTime = 0.8f;

    /// <summary>The backdrop that covers everything outside the mask.</summary>
    public Graphic? bg;

    /// <summary>Makes the overlay from its asset when there is none; nothing, with an error line, when the asset is missing.</summary>
    public static UISceneTransition? CreateOverlay()
    {
        if (ins.Alive())
        {
            return ins;
        }
        var asset = Common.Load<GameObject>(AssetPath);
        if (asset is null)
        {
            Squirm.Platform.Log.Error($"UISceneTransition: the asset \"{AssetPath}\" is missing");
            return null;
        }
        Instantiate(asset);
        return ins;
    }

    protected override void Awake()
    {
        var overlay = transform.parent?.gameObject;
        if (ins.Alive() && !ReferenceEquals(ins, this))
        {
            // A second overlay (a scene that carries one) takes itself away, whole.
            var doomed = overlay ?? gameObject;
            doomed.SetActive(false);
            Destroy(doomed);
            return;
        }
        ins = this;
        if (maskTf is not null)
        {
            // A square larger than the screen at scale 1, so the scene is wholly visible through it.
            var own = GetComponent<RectTransform>();
            var side = (own?.rect.height ?? 0f) + 500f;
            maskTf.sizeDelta = new Vector2(side, side);
        }
        SetBgAlpha(0f);
        DontDestroyOnLoad(overlay ?? gameObject);
        gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(ins, this))
        {
            ins = null;
        }
    }

    /// <summary>The backdrop keeps its colour and takes <paramref name="alpha"/>.</summary>
    public void SetBgAlpha(float alpha)
    {
        if (bg is not null)
        {
            bg.color = bg.color.WithAlpha(alpha);
        }
    }

    /// <summary>
    /// Closes the screen to the backdrop in <see cref="scaleTime"/>, calls <paramref name="toLoadingListener"/>, opens
    /// it again and calls <paramref name="finishListener"/>; either may be nothing.
    /// </summary>
    public void ShowTransitionEffect(Action? toLoadingListener, Action? finishListener)
    {
        gameObject.SetActive(true);
        if (maskTf is null)
        {
            return;
        }
        var mask = maskTf.transform;
        mask.LocalScale = Vector3.One;
        DOTween.Sequence()
            .AppendCallback(() => SetBgAlpha(1f))
            .Append(mask.DOScale(0f, scaleTime).SetEase(Ease.Linear))
            .AppendInterval(0.02f)
            .AppendCallback(() =>
            {
                toLoadingListener?.Invoke();
                DOTween.Sequence()
                    .AppendInterval(0.02f)
                    .Append(mask.DOScale(1f, scaleTime).SetEase(Ease.Linear))
                    .AppendCallback(() =>
                    {
                        finishListener?.Invoke();
                        SetBgAlpha(0f);
                        if (this.Alive())
                        {
                            gameObject.SetActive(false);
                        }
                    });
            });
    }

    /// <summary>The coin fly effect between two world positions, with the coins living on the overlay's root.</summary>
    public void PlayGoldFlyEffect(Vector3 pos, Vector3 toPos, string goldSkin, Action<int>? listener = null, float scale = 1f,
        GoldInfo[]? goldCfg = null, bool isPlayDisperseAction = true, float rotate = 0f)
    {
        var parent = transform.parent ?? transform;
        var from = parent.InverseTransformPoint(pos);
        var to = parent.InverseTransformPoint(toPos);
        Common.playGoldFlyEffect(from, to, goldSkin, parent, listener, scale, goldCfg, isPlayDisperseAction, rotate);
    }
}

/// <summary>
/// The backdrop of the iris transition: its rectangle filled with its colour except for a round hole inscribed in a
/// mask rectangle (the hole follows the mask's place and scale every frame).
/// </summary>
public sealed class IrisBackdrop : Graphic
{
    private const int Segments = 64;

    /// <summary>The rectangle the hole is inscribed in.</summary>
    public RectTransform? hole;

    private Vector3 lastHole;

    protected override void LateUpdate()
    {
        if (hole is null)
        {
            return;
        }
        var h = hole.transform;
        var now = new Vector3(h.Position.X, h.Position.Y, h.LossyScale.X);
        if (now != lastHole)
        {
            lastHole = now;
            SetVerticesDirty();
        }
    }

    protected override void OnPopulateMesh(UiMesh mesh, Rect rect, float pixelsPerUnit)
    {
        var c = color;
        if (hole is null || !hole.Alive())
        {
            mesh.AddRect(null, rect, Vector2.Zero, Vector2.One, c);
            return;
        }
        // The hole's centre and radius in this rectangle's space.
        var toLocal = transform.WorldToLocalMatrix;
        var centreWorld = hole.transform.TransformPoint(new Vector3(hole.rect.center, 0f));
        var edgeWorld = hole.transform.TransformPoint(new Vector3(hole.rect.center + new Vector2(hole.rect.width * 0.5f, 0f), 0f));
        var centre3 = Vector3.Transform(centreWorld, toLocal);
        var edge3 = Vector3.Transform(edgeWorld, toLocal);
        var centre = new Vector2(centre3.X, centre3.Y);
        var radius = Vector2.Distance(centre, new Vector2(edge3.X, edge3.Y));
        if (radius <= 0.01f || !rect.Contains(centre))
        {
            mesh.AddRect(null, rect, Vector2.Zero, Vector2.One, c);
            return;
        }
        // Rays from the centre: each slice runs from the circle out to the rectangle's edge.
        for (var i = 0; i < Segments; i++)
        {
            var a0 = MathF.Tau * i / Segments;
            var a1 = MathF.Tau * (i + 1) / Segments;
            var d0 = new Vector2(MathF.Cos(a0), MathF.Sin(a0));
            var d1 = new Vector2(MathF.Cos(a1), MathF.Sin(a1));
            var e0 = Exit(rect, centre, d0);
            var e1 = Exit(rect, centre, d1);
            var r0 = MathF.Min(radius, e0);
            var r1 = MathF.Min(radius, e1);
            var inner0 = centre + d0 * r0;
            var inner1 = centre + d1 * r1;
            var outer0 = centre + d0 * e0;
            var outer1 = centre + d1 * e1;
            if (r0 < e0 || r1 < e1)
            {
                mesh.AddQuad(null, V(inner0, c), V(outer0, c), V(outer1, c), V(inner1, c));
            }
            // A corner of the rectangle between the two rays is filled by its own triangle.
            for (var k = 0; k < 4; k++)
            {
                var corner = new Vector2(k == 1 || k == 2 ? rect.xMax : rect.xMin, k >= 2 ? rect.yMax : rect.yMin);
                var dc = corner - centre;
                var ac = MathF.Atan2(dc.Y, dc.X);
                if (ac < 0f)
                {
                    ac += MathF.Tau;
                }
                if (ac > a0 && ac < a1 && dc.Length() > radius)
                {
                    mesh.AddTriangle(null, V(outer0, c), V(corner, c), V(outer1, c));
                }
            }
        }
    }

    private static UiVertex V(Vector2 p, Color c) => new(p, Vector2.Zero, c);

    /// <summary>Distance from a point inside a rectangle along a direction to its edge.</summary>
    private static float Exit(Rect r, Vector2 from, Vector2 d)
    {
        var t = float.MaxValue;
        if (d.X > 1e-6f)
        {
            t = MathF.Min(t, (r.xMax - from.X) / d.X);
        }
        else if (d.X < -1e-6f)
        {
            t = MathF.Min(t, (r.xMin - from.X) / d.X);
        }
        if (d.Y > 1e-6f)
        {
            t = MathF.Min(t, (r.yMax - from.Y) / d.Y);
        }
        else if (d.Y < -1e-6f)
        {
            t = MathF.Min(t, (r.yMin - from.Y) / d.Y);
        }
        return t == float.MaxValue ? 0f : t;
    }
}
