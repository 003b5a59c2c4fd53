using Squirm.Game.Data;
using Squirm.Game.Flow;
using Squirm.Game.Services;
using Squirm.Game.UI;
using Squirm.Platform;
using Xunit;

namespace Squirm.Tests.Services;

/// <summary>
/// Escape over the services' overlay does what the close button of what is on top does: the advertisement card
/// closes once it may, a dialog takes its cancel button; the panel beneath stays for the next press.
/// </summary>
public sealed class BackKeyTests : IDisposable
{
    private readonly ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    private void Escape()
    {
        f.Engine.Input.KeyDown(Key.Escape);
        f.Level.Frames(1);
        f.Engine.Input.KeyUp(Key.Escape);
        f.Level.Frames(1);
    }

    [Fact]
    public void AnAdvertisementCardStaysWhileItCountsDownAndClosesOnceItMay()
    {
        ABTestValues.Settle("AdTest", "3_15");
        f.StartGame();
        Assert.True(f.Until(() => f.Ads.IsInterstitialReady(), 2f));
        Assert.True(GameAd.Instance!.OnShowInterstitialAd(9, true));
        f.Level.Frames(1);
        var overlay = ServiceOverlay.ins!;
        Escape();
        Assert.True(overlay.adCard!.ActiveSelf);
        Assert.True(f.Until(() => overlay.adCloseButton!.gameObject.ActiveSelf, 5f));
        Escape();
        Assert.False(overlay.adCard.ActiveSelf);
        Assert.Null(f.Ads.Showing);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ADialogTakesItsCancelButtonAndThePanelBeneathStays(bool twoButtons)
    {
        f.StartGame();
        var settings = UIManager.Instance!.AddView(SettingsUI.AssetPath);
        bool? answer = null;
        PromptQueue.Current.Add(new ServicePrompt(PromptKind.Alert, "Title", "Message", "OK", twoButtons ? "CANCEL" : null, a => answer = a));
        f.Level.Frames(1);
        Assert.True(ServiceOverlay.ins!.dialog!.ActiveSelf);
        Escape();
        // The only button of a one-button dialog is its way out.
        Assert.Equal(!twoButtons, answer);
        Assert.False(ServiceOverlay.ins.dialog.ActiveSelf);
        Assert.True(settings.Alive() && settings.ActiveSelf, "the settings panel beneath closed with the dialog");
    }
}
