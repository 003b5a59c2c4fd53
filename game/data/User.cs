using Squirm.Platform;
using Squirm.Platform.UI;

namespace Squirm.Game.Data;

/// <summary>The label of the gold balance, in the short number form; it follows every change of the balance.</summary>
public sealed class User : Component
{
    public Text? goldText;

    private Action<long>? onGoldChange;

    protected override void Awake()
    {
        onGoldChange = OnGoldChange;
        UserModel.OnGoldChange += onGoldChange;
    }

    protected override void Start() => Show(UserModel.Instance.Gold);

    protected override void OnDestroy() => UserModel.OnGoldChange -= onGoldChange;

    private void OnGoldChange(long gold) => Show(gold);

    private void Show(long gold)
    {
        if (goldText is null)
        {
            return;
        }
        // The short form is written on the stack and copied into the label's own buffer: a credit makes no text.
        Span<char> chars = stackalloc char[BigNumber.MaxLength];
        goldText.SetText(chars[..BigNumber.Format(gold, chars)]);
    }
}
