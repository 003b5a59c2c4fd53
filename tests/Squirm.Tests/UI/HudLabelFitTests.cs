using Squirm.Game.Data;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.UI;

/// <summary>The upgrade cards' labels stay on one line and clear of their card's rounded border, in either language.</summary>
public sealed class HudLabelFitTests : IDisposable
{
    // The card's drawn border and its rounded top corners need this much room on each side.
    private const float CardMargin = 14f;

    private readonly HudFixture f = new();

    public void Dispose()
    {
        LanguageAdapter.ResetForTests();
        f.Dispose();
    }

    [Theory]
    [InlineData(SystemLanguage.English)]
    [InlineData(SystemLanguage.ChineseSimplified)]
    public void UpgradeCardLabelsFitInsideTheirCard(SystemLanguage language)
    {
        LanguageAdapter.SetLanguage(language);
        f.Frames(1);
        var strip = f.Hud.upgradePanel!.transform;
        Assert.True(strip.ChildCount > 0);
        // The role cards of a boss level's strip are shown too, so that their titles are set and measured.
        for (var i = 0; i < strip.ChildCount; i++)
        {
            strip.GetChild(i).gameObject.SetActive(true);
        }
        f.Frames(1);
        for (var i = 0; i < strip.ChildCount; i++)
        {
            var card = strip.GetChild(i);
            var room = card.GetComponent<RectTransform>()!.rect.width - 2f * CardMargin;
            foreach (var name in new[] { "NameText", "lvText" })
            {
                var label = card.Find(name)!.GetComponent<Text>()!;
                Assert.False(string.IsNullOrEmpty(label.text), card.Name + "/" + name + " is empty");
                Assert.True(label.preferredWidth <= room,
                    $"{card.Name}/{name} \"{label.text}\" needs {label.preferredWidth:0.0} of the card's {room:0.0}");
                Assert.Equal(1, label.lineCount);
            }
        }
    }
}
