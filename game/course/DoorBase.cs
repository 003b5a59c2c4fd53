using System.Globalization;
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;

namespace Squirm.Game.Course;

/// <summary>
/// One gate's colour sets: the renderers whose materials swap, red while the value is negative, green from 0 up.
/// A struct, so that a gate copied from its template gets the renderers of its own copy (a shared object would
/// keep pointing at the template's).
/// </summary>
public struct ModifyMaterialInfo
{
    public Renderer[] renderers;
    public Material[] redMaterials;
    public Material[] greenMaterials;

    public ModifyMaterialInfo()
    {
        renderers = Array.Empty<Renderer>();
        redMaterials = Array.Empty<Material>();
        greenMaterials = Array.Empty<Material>();
    }
}

/// <summary>
/// The base of the second stage's stat gates: a number that grows by <see cref="addValue"/> with every fighter
/// shot that strikes the gate, shown signed on its label and in its green or red colours. The fighter passes it
/// by walking through; the gates beside it (within <see cref="hideOtherDoorRange"/>) then sink away.
/// </summary>
public class DoorBase : Component
{
    public float initValue = 100f;
    public float addValue = 0.5f;
    public float value;
    public WorldLabel? m_text;
    public ModifyMaterialInfo[] m_modifyMaterialInfos = Array.Empty<ModifyMaterialInfo>();
    public float hideOtherDoorRange = 8f;
    public Collider? m_collider;
    public List<DoorBase> m_otherDoors = new();

    /// <summary>How far a hidden gate sinks, and in what time.</summary>
    public const float HideDepth = 12f;
    public const float HideTime = 0.4f;

    private static readonly Collider[] Nearby = new Collider[64];

    protected override void Start()
    {
        // Made as the gate starts, not when a neighbour is passed in play.
        sunk ??= () => Destroy(gameObject);
        m_collider = GetComponent<Collider>();
        GatherNeighbours<DoorBase>();
        value = initValue;
        UpdateText();
        UpdateMaterials();
    }

    /// <summary>Collects the gates of kind <typeparamref name="T"/> within the neighbour radius.</summary>
    protected void GatherNeighbours<T>() where T : DoorBase
    {
        m_otherDoors.Clear();
        if (hideOtherDoorRange <= 0f)
        {
            return;
        }
        var n = Physics.OverlapSphereNonAlloc(transform.Position, hideOtherDoorRange, Nearby);
        for (var i = 0; i < n; i++)
        {
            if (Nearby[i].GetComponent<T>() is { } other && other != this && !m_otherDoors.Contains(other))
            {
                m_otherDoors.Add(other);
            }
            Nearby[i] = null!;
        }
    }

    /// <summary>The message of a fighter's shot striking the gate; its arguments do not matter.</summary>
    public virtual void OnBehit()
    {
        var old = value;
        value = old + addValue;
        UpdateText();
        if (old < 0f && value >= 0f)
        {
            UpdateMaterials();
        }
        Punch();
    }

    /// <summary>Finishes any running scale animation, then punches the gate's scale for 0.2 s.</summary>
    protected void Punch()
    {
        transform.DOComplete();
        transform.DOPunchScale(new Vector3(0.5f, 0.5f, 0.5f), 0.2f, 10, 1f).SetLink(gameObject);
    }

    /// <summary>What the fighter receives on passing.</summary>
    public virtual float GetGameLogicValue() => value;

    /// <summary>The number shown: the game-logic value rounded down.</summary>
    public virtual int GetDisplayValue() => (int)MathF.Floor(GetGameLogicValue());

    public virtual bool IsCanPass(Collider other) => other.gameObject.Name == PersonPlayer.ObjectName;

    public virtual void Pass()
    {
    }

    /// <summary>The label shows the display value, signed: +100, +0, -3.</summary>
    public void UpdateText()
    {
        if (m_text is null)
        {
            return;
        }
        m_text.Text = DisplayText(GetDisplayValue());
    }

    public static string DisplayText(int shown) => NumberText.Signed(shown);

    /// <summary>Every renderer of every colour set takes the green set from 0 up, the red set below.</summary>
    public void UpdateMaterials()
    {
        for (var i = 0; i < m_modifyMaterialInfos.Length; i++)
        {
            var info = m_modifyMaterialInfos[i];
            var set = value >= 0f ? info.greenMaterials : info.redMaterials;
            if (info.renderers is null || set is null)
            {
                continue;
            }
            for (var j = 0; j < info.renderers.Length; j++)
            {
                if (info.renderers[j].Alive())
                {
                    info.renderers[j].SharedMaterials = set;
                }
            }
        }
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsCanPass(other))
        {
            return;
        }
        if (m_collider is not null)
        {
            m_collider.gameObject.SetActive(false);
        }
        for (var i = 0; i < m_otherDoors.Count; i++)
        {
            if (m_otherDoors[i].Alive())
            {
                m_otherDoors[i].Hide();
            }
        }
        Pass();
    }

    /// <summary>The gate is sinking away (a neighbour was passed).</summary>
    public bool IsHidden { get; private set; }

    private Action? sunk;

    /// <summary>Sinks the gate into the ground over 0.4 s and then removes it.</summary>
    public void Hide()
    {
        if (IsHidden)
        {
            return;
        }
        IsHidden = true;
        if (GetComponent<Collider>() is { } own)
        {
            own.enabled = false;
        }
        var to = transform.Position - HideDepth * transform.Up;
        transform.DOMove(to, HideTime).SetEase(Ease.InSine).SetLink(gameObject).OnComplete(sunk ??= () => Destroy(gameObject));
    }

    protected override void OnDestroy() => DOTween.Kill(transform);
}
