using Squirm.Game.UI;
using Squirm.Tests.Settings;

namespace Squirm.Tests.Panels;

/// <summary>
/// A fresh game process for the panels: the shipped tables and interface resources, a store of its own, settings
/// with the debug log on, a root canvas, and no panel yet.
/// </summary>
internal sealed class PanelFixture : ShippedGameFixture
{
    public PanelFixture(string settings = Settings)
        : base(settings)
    {
        UseShippedResources();
        Canvas = ViewBuilder.Canvas("Canvas");
    }

    public Squirm.Platform.UI.Canvas Canvas { get; private set; }

    /// <summary>Ends the process and starts another on the same store, with a new canvas.</summary>
    public void Restart()
    {
        Game.Restart();
        UseShippedResources();
        Canvas = ViewBuilder.Canvas("Canvas");
    }
}
