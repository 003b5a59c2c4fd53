/*
 * Checks how LanguageAdapter picks a text column and looks up texts by id, and how DeviceLanguage
 * turns a culture name or locale variable into a language. The adapter's state is static, so each
 * test replaces its two language sources with lambdas and Dispose puts the saved ones back. The
 * texts come from a small generated table, except in the last test, which reads the shipped one.
 */
using Squirm.Game.Data;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Data;

public class LanguageAdapterTests : IDisposable
{
    private readonly TableTestFiles files = new();
    /// <summary>
    /// Field initialisers run before the constructor and the test body, so these two hold the
    /// sources as they were before the test replaced them.
    /// </summary>
    private readonly Func<SystemLanguage> settings = LanguageAdapter.SettingsLanguage;
    private readonly Func<SystemLanguage> device = LanguageAdapter.DeviceLanguageSource;

    public LanguageAdapterTests()
    {
        var csv = new System.Text.StringBuilder("Id,CN,US\n");
        // Each text carries its own id, as in \"文本7\" and \"Text 7\" for row 7, so an expected
        // value shows both the column and the row that were read.
        for (int i = 1; i <= 50; i++)
        {
            csv.Append(i).Append(",文本").Append(i).Append(",Text ").Append(i).Append('\n');
        }
        files.AddCsv(Table.TextCfg.Schema, csv.ToString());
    }

    public void Dispose()
    {
        LanguageAdapter.SettingsLanguage = settings;
        LanguageAdapter.DeviceLanguageSource = device;
        files.Dispose();
    }

    [Theory]
    [InlineData(SystemLanguage.English, SystemLanguage.ChineseTraditional, "Text 7")]
    [InlineData(SystemLanguage.Chinese, SystemLanguage.English, "文本7")]
    [InlineData(SystemLanguage.ChineseSimplified, SystemLanguage.French, "文本7")]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.ChineseTraditional, "文本7")]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.ChineseSimplified, "文本7")]
    [InlineData(SystemLanguage.Unknown, SystemLanguage.French, "Text 7")]
    [InlineData(SystemLanguage.German, SystemLanguage.Chinese, "Text 7")]
    public void The_settings_language_or_the_device_language_picks_the_column(SystemLanguage setting, SystemLanguage deviceLanguage, string expected)
    {
        // The device language matters only when the setting is Unknown: German in the settings
        // gives the US column even on a Chinese device.
        LanguageAdapter.SettingsLanguage = () => setting;
        LanguageAdapter.DeviceLanguageSource = () => deviceLanguage;
        Assert.Equal(expected, LanguageAdapter.GetTextById(7));
    }

    [Theory]
    [InlineData(50, "Text 50")]
    [InlineData(51, "")]
    [InlineData(0, "")]
    [InlineData(-3, "")]
    [InlineData(1, "Text 1")]
    public void Ids_are_one_based_and_out_of_range_ids_give_the_empty_text(int id, string expected)
    {
        // With 50 rows, id 50 is the last valid one; 0, negative ids and 51 give an empty string
        // rather than an exception.
        LanguageAdapter.SettingsLanguage = () => SystemLanguage.English;
        Assert.Equal(expected, LanguageAdapter.GetTextById(id));
    }

    [Fact]
    public void The_table_is_read_and_the_language_resolved_once_per_process()
    {
        var deviceLanguage = SystemLanguage.Chinese;
        int asked = 0;
        LanguageAdapter.SettingsLanguage = () => SystemLanguage.Unknown;
        // Counts its calls and reads the captured variable each time, so a second query would be
        // noticed and would see the changed language.
        LanguageAdapter.DeviceLanguageSource = () => { asked++; return deviceLanguage; };

        // Until a text is asked for, the property still holds English; the first lookup resolves
        // the device language and stores it.
        Assert.Equal(SystemLanguage.English, LanguageAdapter.systemLanguage);
        Assert.Equal("文本2", LanguageAdapter.GetTextById(2));
        // Changed after the first lookup: the next text must still be Chinese, because the
        // resolved language is kept.
        deviceLanguage = SystemLanguage.English;
        Assert.Equal("文本3", LanguageAdapter.GetTextById(3));
        Assert.Equal(1, asked);
        Assert.Equal(1, files.ReadsOf("TextCfg.bytes"));
        Assert.Equal(SystemLanguage.Chinese, LanguageAdapter.systemLanguage);
    }

    [Theory]
    [InlineData("zh-CN", "", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hans", "", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", "", SystemLanguage.ChineseTraditional)]
    [InlineData("zh-HK", "", SystemLanguage.ChineseTraditional)]
    [InlineData("zh", "", SystemLanguage.Chinese)]
    [InlineData("fr-FR", "", SystemLanguage.French)]
    [InlineData("en-US", "zh_CN.UTF-8", SystemLanguage.English)]
    [InlineData("", "zh_TW.UTF-8", SystemLanguage.ChineseTraditional)]
    [InlineData("", "de_DE.UTF-8@euro", SystemLanguage.German)]
    [InlineData("", "C", SystemLanguage.Unknown)]
    [InlineData("", "", SystemLanguage.Unknown)]
    public void The_device_language_comes_from_the_culture_or_the_locale_variables(string culture, string lang, SystemLanguage expected)
    {
        Assert.Equal(expected, DeviceLanguage.Resolve(culture, name => name == "LANG" ? lang : null));
    }

    [Fact]
    public void The_shipped_texts_are_served_in_both_languages()
    {
        files.AddShippedTables();
        LanguageAdapter.SettingsLanguage = () => SystemLanguage.ChineseSimplified;
        Assert.Equal("生命", LanguageAdapter.GetTextById(3));
        // The language is resolved once and kept, so without this reset the new setting below
        // would not take effect.
        LanguageAdapter.ResetForTests();
        LanguageAdapter.SettingsLanguage = () => SystemLanguage.English;
        Assert.Equal("HP", LanguageAdapter.GetTextById(3));
    }
}
