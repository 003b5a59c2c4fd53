/*
 * Checks how ButtonScale enlarges a button, or a separate target, while it is pressed and puts the
 * old scale back. Input is set on the engine and takes effect when v.Frames runs, so each press,
 * move or release is followed by a frame before the scale is read.
 */
using System.Numerics;
using Squirm.Game.UI;
using Squirm.Platform;
using Squirm.Platform.UI;
using Xunit;

namespace Squirm.Tests.Views;

public sealed class ButtonScaleTests : IDisposable
{
    private readonly ViewFixture v = new();

    public void Dispose() => v.Dispose();

    [Fact]
    public void APressedButtonSwellsAndDraggingOffRestoresIt()
    {
        var button = v.Ui.Box("button", Vector2.Zero, new Vector2(200f, 100f));
        button.gameObject.AddComponent<Button>();
        // The scale has to be set before ButtonScale is added, because scaleInit already holds it
        // right after AddComponent.
        button.transform.LocalScale = new Vector3(2f, 1f, 1f);
        var swell = button.gameObject.AddComponent<ButtonScale>();
        Assert.Equal(new Vector3(2f, 1f, 1f), swell.scaleInit);
        var on = new Vector2(270f, 480f);
        v.Ui.Engine.Input.Press(on);
        v.Frames();
        // Each axis grows by a tenth of its own starting value, so the uneven 2 to 1 shape is
        // kept.
        Assert.Equal(new Vector3(2.2f, 1.1f, 1.1f), button.transform.LocalScale);
        v.Ui.Engine.Input.MoveTo(new Vector2(10f, 10f));
        v.Frames();
        Assert.Equal(new Vector3(2f, 1f, 1f), button.transform.LocalScale);
        // Releasing afterwards changes nothing.
        v.Ui.Engine.Input.Release();
        v.Frames();
        Assert.Equal(new Vector3(2f, 1f, 1f), button.transform.LocalScale);
    }

    [Fact]
    public void ItScalesItsTargetWhenOneIsSet()
    {
        var button = v.Ui.Box("button", Vector2.Zero, new Vector2(200f, 100f));
        var icon = v.Ui.Box("icon", Vector2.Zero, new Vector2(10f, 10f), button.transform);
        // The icon must not catch the press meant for the button below it.
        icon.raycastTarget = false;
        // The button is inactive while the component is added and set up, so it wakes with its
        // target and size already in place.
        button.gameObject.SetActive(false);
        var swell = button.gameObject.AddComponent<ButtonScale>();
        swell.target = icon.gameObject;
        swell.scaleSize = 1.5f;
        button.gameObject.SetActive(true);
        v.Ui.Engine.Input.Press(new Vector2(270f, 480f));
        v.Frames();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), icon.transform.LocalScale);
        Assert.Equal(Vector3.One, button.transform.LocalScale);
        v.Ui.Engine.Input.Release();
        v.Frames();
        Assert.Equal(Vector3.One, icon.transform.LocalScale);
    }
}
