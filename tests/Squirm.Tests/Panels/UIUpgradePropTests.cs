/*
 * Builds a three-row upgrade panel node by node and checks how UIUpgradeProp shows and sells its
 * rows. The same tree is used with the bare class and with LadderUpgradeProp, whose hooks keep
 * levels in an array, so the difference between the two tests comes from the hooks. The tests then
 * read the named child nodes, the player's gold and that array.
 */
using System.Numerics;
using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>A three-row panel whose hooks sell rows of a small ladder.</summary>
public sealed class LadderUpgradeProp : UIUpgradeProp
{
    /// <summary>
    /// Indexed by row id, which runs from 1 to 3, so four slots are needed and slot 0 stays unused.
    /// </summary>
    public readonly int[] levels = new int[4];

    public override int GetItemLevelById(int id) => levels[id];

    /// <summary>
    /// Takes the level the row has now: row 2 costs 10 × 2 × 1 = 20 at level 0 and 40 at level 1.
    /// </summary>
    public override long GetGoldByIdAndLevel(int id, int level) => 10L * id * (level + 1);

    public override void UpgradeItemLevelById(int id) => levels[id]++;

    public override int GetLevelMaxById(int id) => 4;
}

/// <summary>The older three-row upgrade panel: the bare panel, and its rows driven by the hooks.</summary>
public sealed class UIUpgradePropTests : IDisposable
{
    private readonly PanelFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The root stays inactive until the tree is complete and the panel is added last, so the panel
    /// first becomes active with its named children in place. Renaming a node here breaks the
    /// lookups.
    /// </summary>
    private T Panel<T>() where T : UIUpgradeProp, new()
    {
        var root = new GameObject("UpgradeProp", f.Canvas.transform);
        root.SetActive(false);
        root.AddComponent<RectTransform>().Stretch();
        for (var id = 1; id <= 3; id++)
        {
            var row = Node(root.transform, "ItemBg" + id);
            var buy = Node(row, "UpgButton");
            buy.gameObject.AddComponent<Image>();
            buy.gameObject.AddComponent<Button>();
            Node(buy, "Price").gameObject.AddComponent<Text>();
            Node(buy, "PriceRed").gameObject.AddComponent<Text>();
            Node(row, "adButton");
            Node(row, "lvText").gameObject.AddComponent<Text>();
            Node(row, "NameText").gameObject.AddComponent<Text>();
            Node(row, "Max");
            Node(row, "GreyMask");
        }
        var close = Node(root.transform, "CloseBtn");
        close.gameObject.AddComponent<Image>();
        close.gameObject.AddComponent<Button>();
        var panel = root.AddComponent<T>();
        root.SetActive(true);
        f.Frames(1);
        return panel;
    }

    private static Transform Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>().sizeDelta = new Vector2(100f, 40f);
        return go.transform;
    }

    private static Transform Row(UIUpgradeProp p, int id) => p.transform.Find("ItemBg" + id)!;

    [Fact]
    public void ABarePanelShowsEveryRowAtItsMaxMark()
    {
        var panel = Panel<UIUpgradeProp>();
        for (var id = 1; id <= 3; id++)
        {
            Assert.True(Row(panel, id).Find("Max")!.gameObject.ActiveSelf);
            Assert.False(Row(panel, id).Find("UpgButton")!.gameObject.ActiveSelf);
            Assert.False(Row(panel, id).Find("lvText")!.gameObject.ActiveSelf);
        }
        Assert.Equal("HP", Row(panel, 1).Find("NameText")!.GetComponent<Text>()!.text);
        Assert.Equal("Range", Row(panel, 3).Find("NameText")!.GetComponent<Text>()!.text);
    }

    [Fact]
    public void TheHooksDriveTheRowsBuyingStopsOneShortOfTheirMaximumAndCloseHides()
    {
        var panel = Panel<LadderUpgradeProp>();
        // Enough for the first price of 20, and the 5 left over cannot meet the next price of 40.
        UserModel.Instance.Gold = 25;
        var row = Row(panel, 2);
        var buy = row.Find("UpgButton")!.GetComponent<Button>()!;
        Assert.Equal("LV.1", row.Find("lvText")!.GetComponent<Text>()!.text);
        Assert.Equal("20", buy.transform.Find("Price")!.GetComponent<Text>()!.text);
        Assert.True(buy.interactable);

        buy.Press();
        Assert.Equal(5L, UserModel.Instance.Gold);
        Assert.Equal(1, panel.levels[2]);
        Assert.Equal("40", buy.transform.Find("Price")!.GetComponent<Text>()!.text);
        Assert.False(buy.interactable);
        Assert.True(row.Find("GreyMask")!.gameObject.ActiveSelf);
        // Invokes the event directly instead of pressing the disabled button, so the handler
        // itself has to refuse a purchase the gold cannot cover.
        buy.onClick.Invoke();
        Assert.Equal(1, panel.levels[2]);

        // With a maximum of 4 the row stops at level 3 (shown "LV.3" before it turns to the max mark).
        panel.levels[2] = 3;
        // Writing to the array tells the panel nothing; the rows must redraw when the gold is set,
        // as no frame is run before the asserts.
        UserModel.Instance.Gold = 1000;
        Assert.True(row.Find("Max")!.gameObject.ActiveSelf);
        Assert.False(buy.gameObject.ActiveSelf);

        var closed = 0;
        panel.closeListener = () => closed++;
        panel.transform.Find("CloseBtn")!.GetComponent<Button>()!.Press();
        Assert.Equal(1, closed);
        // Closing calls the listener once and hides the panel, which remains readable afterwards.
        Assert.False(panel.gameObject.ActiveSelf);
    }
}
