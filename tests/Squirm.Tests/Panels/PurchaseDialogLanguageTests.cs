/*
 * Opens the no-ads purchase dialog in Chinese and in English, checks its wording and price, then
 * cancels it. The dialog is read from the shared PromptQueue, and the cancel comes back through
 * the static OnBuyFail event.
 */
using System.Text.RegularExpressions;
using Squirm.Game.Data;
using Squirm.Game.Services;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Panels;

/// <summary>The no-ads purchase dialog speaks the chosen language, as the game's panels do.</summary>
public sealed partial class PurchaseDialogLanguageTests : IDisposable
{
    private readonly PanelFixture f = new();

    public void Dispose()
    {
        // Declines a dialog left open when an assertion failed early, so that it does not stay in
        // the shared queue for later tests.
        PromptQueue.Current.Top?.Answer(false);
        LanguageAdapter.ResetForTests();
        f.Dispose();
    }

    [GeneratedRegex("[A-Za-z]")]
    private static partial Regex Latin();

    [Theory]
    [InlineData(SystemLanguage.ChineseSimplified)]
    [InlineData(SystemLanguage.English)]
    public void TheNoAdsDialogIsInTheChosenLanguageAndKeepsItsPrice(SystemLanguage language)
    {
        // The language has to be set before BuyProduct, which puts the dialog with its finished
        // words on the queue.
        LanguageAdapter.SetLanguage(language);
        // Stays null until the failure event fires, so a cancel that raises no event also fails
        // the check below.
        bool? bought = null;
        IAPHelper.OnBuyFail += Failed;
        try
        {
            Assert.True(IAPHelper.Instance.BuyProduct(IAPHelper.NoAdsProductId));
            var dialog = PromptQueue.Current.Top!;
            Assert.Equal(PromptKind.Purchase, dialog.Kind);
            string[] words = [dialog.Title, dialog.Message, dialog.Positive, dialog.Negative!];
            Assert.Contains(IAPHelper.NoAdsPrice, dialog.Message);
            Assert.Contains(IAPHelper.NoAdsPrice, dialog.Positive);
            if (language == SystemLanguage.English)
            {
                Assert.Equal(["No Ads", "Buy No Ads for $2.99?\n(local store: nothing is charged)", "BUY $2.99", "CANCEL"], words);
            }
            else
            {
                foreach (var w in words)
                {
                    Assert.False(Latin().IsMatch(w.Replace(IAPHelper.NoAdsPrice, "")), $"\"{w}\" stays in English");
                }
            }
            // Cancelling buys nothing.
            dialog.Answer(false);
            Assert.False(bought);
            Assert.False(IAPHelper.Instance.IsNoAd);
        }
        finally
        {
            // The event is static, so a handler left on it would outlive this test.
            IAPHelper.OnBuyFail -= Failed;
        }

        void Failed() => bought = false;
    }
}
