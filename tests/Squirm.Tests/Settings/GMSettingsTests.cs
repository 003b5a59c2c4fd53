/*
 * Checks the settings file from its text to the values the game reads. The first tests call
 * `GMSettingsParser.Parse` directly, which needs no engine and throws on a malformed line. The
 * later ones go through `GMSettings.Instance` inside a `GameStatics`, where the text comes from a
 * replaced loader, a bad file turns into a logged error, and some values are kept in the store.
 * Those tests dispose their `GameStatics` at the end of the method, because the loader and the
 * loaded settings are process-wide.
 */
using Squirm.Game.Flow;
using Squirm.Platform;
using Squirm.Tests.Data;
using Xunit;

namespace Squirm.Tests.Settings;

public sealed class GMSettingsTests
{
    /// <summary>
    /// Wherever the test of left-out fields shows a default, the value here differs from it, so a
    /// field that was skipped or read into another's place shows up. `TRUE`, `chinesetraditional`
    /// and `d2` also prove that case is ignored in these values. The plain settings have to stand
    /// above the first [ABTest] block, or the parser refuses them.
    /// </summary>
    const string EveryField = """
        isAutoLoadLevel = false
        loadLevel = 4
        levelCount = 12
        isMouseUpGameOver = true
        isAdEnabled = TRUE
        language = chinesetraditional
        resourcesLoadType = Resource
        isPrintLog = true
        debugTestId = ABCDEF0123456789
        isUpdateCV = true
        updateCVOffset = -5
        isPrintLevelLog = true
        limitingAdNetwork = unity ads
        attributionApiKey = ABCDEFGHIJKLMNOPQRSTUVWXYZ012345
        isAttributionConnectOnFocus = true
        isAttributionConnectOnce = true
        isSendAdImpression = true
        isPopLikeGameDialog = true
        isPopMustAgreeTrackingDialog = true

        [ABTest Ad]
        def = AC
        iosDef = AO
        enabled = false
        customDimensions = d2
        [ABTest AdTest]
        def = 5_30
        """;

    [Fact]
    public void EveryFieldIsReadIntoItsOwnPlace()
    {
        var s = GMSettingsParser.Parse(EveryField, "GMSettings.txt");
        Assert.False(s.isAutoLoadLevel);
        Assert.Equal(4, s.loadLevel);
        Assert.Equal(12, s.levelCount);
        Assert.True(s.isMouseUpGameOver);
        Assert.True(s.isAdEnabled);
        Assert.Equal(SystemLanguage.ChineseTraditional, s.language);
        Assert.Equal(LoadType.Resource, s.resourcesLoadType);
        Assert.True(s.isPrintLog);
        Assert.Equal("ABCDEF0123456789", s.debugTestId);
        Assert.True(s.isUpdateCV);
        Assert.Equal(-5, s.updateCVOffset);
        Assert.True(s.isPrintLevelLog);
        Assert.Equal("unity ads", s.limitingAdNetwork);
        Assert.Equal("ABCDEFGHIJKLMNOPQRSTUVWXYZ012345", s.attributionApiKey);
        Assert.True(s.isAttributionConnectOnFocus);
        Assert.True(s.isAttributionConnectOnce);
        Assert.True(s.isSendAdImpression);
        Assert.True(s.isPopLikeGameDialog);
        Assert.True(s.isPopMustAgreeTrackingDialog);

        // `Assert.Collection` wants exactly one element for each inspector, in file order. The
        // second block gives only `def`, so it also shows the defaults of a block: enabled, and no
        // custom dimension.
        Assert.Collection(s.ABTestInfos,
            ad =>
            {
                Assert.Equal("Ad", ad.key);
                Assert.Equal("AC", ad.def);
                Assert.Equal("AO", ad.iosDef);
                Assert.False(ad.enabled);
                Assert.Equal(ABCustomDimensionsType.D2, ad.customDimensions);
            },
            adTest =>
            {
                Assert.Equal("AdTest", adTest.key);
                Assert.Equal("5_30", adTest.def);
                Assert.True(adTest.enabled);
                Assert.Equal(ABCustomDimensionsType.None, adTest.customDimensions);
            });
    }

    [Fact]
    public void LeftOutFieldsKeepTheirDefaults()
    {
        // The comment, the blank line and the \r\n endings must all be passed over, and a block
        // with nothing but its header is still valid.
        var s = GMSettingsParser.Parse("# only a comment\r\n\r\n[ABTest Sign]\r\n", "GMSettings.txt");
        Assert.True(s.isAutoLoadLevel);
        Assert.Equal(-1, s.loadLevel);
        Assert.Equal(30, s.levelCount);
        Assert.False(s.isAdEnabled);
        Assert.Equal(SystemLanguage.English, s.language);
        Assert.False(s.isPrintLog);
        Assert.Equal("", s.debugTestId);
        Assert.Equal(100, s.updateCVOffset);
        Assert.Equal("admob", s.limitingAdNetwork);
        Assert.False(s.isSendAdImpression);
        var sign = Assert.Single(s.ABTestInfos);
        Assert.Equal("Default", sign.def);
        Assert.True(sign.enabled);
    }

    /// <summary>
    /// A # opens a comment only after a blank, so "ad#mob" stays whole while "admob   # the
    /// network" is cut and trimmed. Only the first = separates name from value. A name with nothing
    /// after the = sets an empty string and does not fall back to the default "admob". A leading
    /// byte order mark is not part of the name.
    /// </summary>
    [Theory]
    [InlineData("limitingAdNetwork = ad#mob", "ad#mob")]
    [InlineData("limitingAdNetwork = admob   # the network", "admob")]
    [InlineData("limitingAdNetwork =", "")]
    [InlineData("\uFEFFlimitingAdNetwork = x", "x")]
    [InlineData("  limitingAdNetwork\t=\tiron source  ", "iron source")]
    [InlineData("limitingAdNetwork = a = b", "a = b")]
    public void ValuesRunToTheEndOfTheLineOrAComment(string line, string expected)
    {
        Assert.Equal(expected, GMSettingsParser.Parse(line, "GMSettings.txt").limitingAdNetwork);
    }

    [Theory]
    [InlineData("isPrintLog = true\nisPrintLog = false", 2, "already set on line 1")]
    [InlineData("loadLevel = -1\nlevelCount = three", 2, "whole number")]
    [InlineData("\n\nloadLevel = 0", 3, "loadLevel")]
    [InlineData("loadLevel = 99999999999", 1, "whole number")]
    [InlineData("isPrintLog = yes", 1, "true or false")]
    [InlineData("language = Klingon", 1, "English")]
    [InlineData("language = 10", 1, "English")]
    [InlineData("lodLevel = 3", 1, "unknown setting \"lodLevel\"")]
    [InlineData("isPrintLog true", 1, "name = value")]
    [InlineData("= true", 1, "needs a name")]
    [InlineData("attributionApiKey = abc", 1, "32 upper-case")]
    [InlineData("[ABTest Ad]\ndef = A\n[ABTest Ad]", 3, "already defined on line 1")]
    [InlineData("[ABTest]", 1, "no key")]
    [InlineData("[ABTestAd]", 1, "unknown block")]
    [InlineData("[Settings]", 1, "unknown block")]
    [InlineData("[ABTest Ad", 1, "ends with")]
    [InlineData("[ABTest A:d]", 1, "\":\" or \";\"")]
    [InlineData("[ABTest Ad]\ndef = A;O", 2, "\":\" or \";\"")]
    [InlineData("[ABTest Ad]\nenabled = 1", 2, "true or false")]
    [InlineData("[ABTest Ad]\ncustomDimensions = D4", 2, "D1, D2, D3, None")]
    [InlineData("[ABTest Ad]\n# fine\nloadLevel = 3", 3, "above the first [ABTest] block")]
    [InlineData("[ABTest Ad]\ndef = A\ndef = B", 3, "already set on line 2")]
    public void AMalformedFileNamesTheFileAndTheLine(string text, int line, string problem)
    {
        var e = Assert.Throws<GMSettingsException>(() => GMSettingsParser.Parse(text, "GMSettings.txt"));
        Assert.StartsWith($"GMSettings.txt line {line}: ", e.Message);
        Assert.Contains(problem, e.Message);
    }

    [Fact]
    public void TheShippedSettingsHoldTheGamesABTests()
    {
        // Reads the real file from the repository, so an edit to the shipped settings can fail
        // here without any change in code.
        var text = File.ReadAllText(Path.Combine(RepoPaths.Root, "assets", "resources", "GMSettings.txt"));
        using var game = new GameStatics(text);

        var s = GMSettings.Instance;
        Assert.Empty(game.Errors());
        Assert.Equal(-1, s.loadLevel);
        Assert.Equal(["Ad", "Sign", "NoTouch", "AdTest"], s.ABTestInfos.Select(t => t.key));
        // Only the second character is checked: a value such as "AO" passes, and a missing or
        // one-character value throws.
        Assert.Equal('O', ABTestValues.GetABTestValueByKey("Ad")![1]);
        Assert.Equal("Open", ABTestValues.GetABTestValueByKey("Sign"));
        // Whatever follows the first two characters must be a whole number; "NT0", for example,
        // leaves "0".
        Assert.True(int.TryParse(ABTestValues.GetABTestValueByKey("NoTouch")![2..], out _));
        Assert.Equal("3", ABTestValues.GetABTestValueByKeyAndIndex("AdTest", 0));
        Assert.Equal("15", ABTestValues.GetABTestValueByKeyAndIndex("AdTest", 1));
        // Each test reports on its own dimension, or on none.
        var dimensions = s.ABTestInfos.Select(t => t.customDimensions).Where(d => d != ABCustomDimensionsType.None).ToList();
        Assert.Equal(dimensions.Count, dimensions.Distinct().Count());
    }

    [Theory]
    [InlineData("loadLevel = 3\nisPrintLog = maybe", "GMSettings.txt line 2")]
    [InlineData(null, "\"GMSettings\" is missing")]
    public void ABadOrMissingFileIsLoggedOnceAndTheDefaultsApply(string? text, string named)
    {
        using var game = new GameStatics(text);

        var first = GMSettings.Instance;
        // The second read must return the same fallback object; parsing again would log the error
        // twice and break the `Assert.Single` below.
        var second = GMSettings.Instance;

        Assert.Same(first, second);
        var error = Assert.Single(game.Errors());
        Assert.StartsWith("Could not get GMSettings", error);
        Assert.Contains(named, error);
        Assert.Equal(-1, first.loadLevel);
        Assert.False(first.isPrintLog);
        Assert.Empty(first.ABTestInfos);

        // The A/B tests the game reads later are all missing; the one error above has said why.
        foreach (var key in new[] { "Ad", "Sign", "NoTouch", "AdTest" })
        {
            Assert.Null(ABTestValues.GetABTestValueByKey(key));
        }
        // With a loaded file each unknown key would log its own error; after a failed load the
        // four lookups must add none.
        Assert.Single(game.Errors());
    }

    [Fact]
    public void TheStoredDebugTestIdReplacesTheFilesAndIsStoredBack()
    {
        using var game = new GameStatics("debugTestId = FROMFILE");
        // Nothing is stored yet, and the property gives an empty string instead of the file's
        // "FROMFILE". Reading it comes first because the next line expects the key to be in the
        // store by then.
        Assert.Equal("", GMSettings.Instance.DebugTestId);
        Assert.True(game.Store.HasKey("debugTestId"));

        GMSettings.Instance.DebugTestId = "0123456789ABCDEF";
        game.Restart();

        Assert.Equal("0123456789ABCDEF", GMSettings.Instance.DebugTestId);
        // `Restart` drops the statics but keeps the store file, so the id can only have come from
        // there. The plain field must carry it too, although the file text still says "FROMFILE".
        Assert.Equal("0123456789ABCDEF", GMSettings.Instance.debugTestId);
    }

    [Fact]
    public void AStoredAttributionSwitchIsRestoredAtLoad()
    {
        using var game = new GameStatics("isAttributionConnectOnce = true");
        Assert.True(GMSettings.Instance.IsAttributionConnectOnce);

        GMSettings.Instance.IsAttributionConnectOnce = false;
        game.Restart();

        // The file still says true after the restart, so false here proves that the stored value
        // wins over the file. The first assertion covers the other case: with nothing stored, the
        // file's value holds.
        Assert.False(GMSettings.Instance.IsAttributionConnectOnce);
    }
}
