/*
 * Plays the payout scene until the level-complete panel is up, then follows the flying bills frame
 * by frame and compares their screen rectangles with those of the panel's controls. Once no bill
 * is visible, the player's gold must have risen.
 */
using Squirm.Game.Data;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Game;

/// <summary>
/// The level-complete panel's payout: the money flies into the gold counter without passing over the panel's
/// buttons and its no-thanks line, and the reward is paid.
/// </summary>
public sealed class PayoutShowerTests
{
    [Fact]
    public void ThePayoutsMoneyFliesClearOfThePanelsButtons()
    {
        using var game = new RealGame("--scene", "result-payout");
        game.RunUntil(() => GameObject.FindObjectOfType<Settle>() is { } s && s.GetComponentInChildren<ADBtnGroup>() is not null, "the level-complete panel", seconds: 20f);
        var panel = GameObject.FindObjectOfType<Settle>()!;
        var group = panel.GetComponentInChildren<ADBtnGroup>()!;
        // Measured once, before the flight, so every frame is checked against these same
        // rectangles. The bar's is taken from the parent of the multiplier's transform.
        var buttons = new List<(string Name, Rect Rect)>
        {
            ("the video button", group.sureButton!.GetComponent<RectTransform>()!.GetScreenRect()),
            ("the no-thanks line", group.cancelButton!.GetComponent<RectTransform>()!.GetScreenRect()),
            ("the multiplier bar", group.multThmubTf!.transform.parent!.GetComponent<RectTransform>()!.GetScreenRect()),
        };
        var goldBefore = UserModel.Instance.Gold;
        game.RunUntil(() => Coins().Count > 0, "the payout's flight", seconds: 10f);
        var frames = 0;
        // Checks before stepping, so the flight's first frame counts too. The cap of 300 frames, 5
        // s of game time, ends a flight that never finishes, and the empty check below then fails.
        while (Coins().Count > 0 && frames++ < 300)
        {
            foreach (var coin in Coins())
            {
                var r = coin.GetComponent<RectTransform>()!.GetScreenRect();
                foreach (var (name, rect) in buttons)
                {
                    Assert.False(r.Overlaps(rect), $"a bill at {r} flies over {name} at {rect}");
                }
            }
            game.Frames();
        }
        Assert.Empty(Coins());
        Assert.True(UserModel.Instance.Gold > goldBefore, "the reward was not paid");
    }

    private static List<Image> Coins()
    {
        var coins = new List<Image>();
        foreach (var image in GameObject.FindObjectsOfType<Image>())
        {
            // A bill counts only while active and above 0.05 in both opacity and scale, so one
            // faded or shrunk almost to nothing neither fails the overlap check nor prolongs the
            // flight.
            if (image.gameObject.Name == "GoldCoin" && image.gameObject.ActiveInHierarchy && image.color.A > 0.05f && image.transform.LocalScale.X > 0.05f)
            {
                coins.Add(image);
            }
        }
        return coins;
    }
}
