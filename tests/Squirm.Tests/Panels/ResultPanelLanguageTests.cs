using System.Text.RegularExpressions;
using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>The level-complete and level-failed panels speak the chosen language.</summary>
public sealed partial class ResultPanelLanguageTests : IDisposable
{
    private readonly PanelFixture f = new();

    public void Dispose()
    {
        LanguageAdapter.ResetForTests();
        f.Dispose();
    }

    // What stays as it is in either language: the level's number ("Level 12") and the multipliers ("X", "X5").
    [GeneratedRegex("^(Level [0-9]+|X[0-9]*|[0-9+.,K]*)$")]
    private static partial Regex EitherLanguage();

    [GeneratedRegex("[A-Za-z]")]
    private static partial Regex Latin();

    public static TheoryData<string> Panels => new() { "complete", "failed" };

    [Theory]
    [MemberData(nameof(Panels))]
    public void InChineseNoWordOfThePanelStaysInEnglish(string kind)
    {
        LanguageAdapter.SetLanguage(SystemLanguage.ChineseSimplified);
        var template = kind == "complete" ? ResultViews.BuildSettle(true) : ResultViews.BuildFail(true);
        var panel = EngineObject.Instantiate(template, f.Canvas.transform);
        f.Frames(1);
        // The parts shown later (the next button, the no-video shade) fill their words when they are shown.
        foreach (var part in panel.GetComponentsInChildren<Transform>(true))
        {
            part.gameObject.SetActive(true);
        }
        f.Frames(1);
        var checkedLabels = 0;
        foreach (var label in panel.GetComponentsInChildren<Text>(true))
        {
            // The rank board's rows carry the opponents' names, which are names in any language.
            if (label.GetComponentInParent<RankUI>(true) is not null && label.GetComponent<LanguageAdapter>() is null)
            {
                continue;
            }
            checkedLabels++;
            Assert.True(EitherLanguage().IsMatch(label.text) || !Latin().IsMatch(label.text),
                $"{kind}: {label.gameObject.Name} reads \"{label.text}\"");
        }
        Assert.True(checkedLabels > 5);
    }
}
