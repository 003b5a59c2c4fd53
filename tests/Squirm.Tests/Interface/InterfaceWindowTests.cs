/*
 * Runs the program as a separate process on its "ui" scene, has it save a screenshot and judges
 * sampled pixels by loose colour ranges.
 */
using Squirm.Tests.Core;
using Xunit;

namespace Squirm.Tests.Interface;

/// <summary>The interface drawn in a real window: the scene "ui" at 540 x 960.</summary>
public sealed class InterfaceWindowTests
{
    [SkippableFact]
    public void SpritesAndTextAreDrawnOverTheScene()
    {
        // Skips the test where no display is available.
        WindowTests.RequireDisplay();
        // A new folder for each run, so an earlier screenshot cannot be mistaken for this one.
        var dir = Path.Combine(Path.GetTempPath(), "squirm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var shot = Path.Combine(dir, "ui.png");
        var r = AppProcess.Run(new[] { "--frames", "5", "--screenshot", shot, "--window", "540x960", "--data-dir", dir, "--scene", "ui" });
        Assert.True(r.ExitCode == 0, r.Stderr);
        var image = StbImageSharp.ImageResult.FromMemory(File.ReadAllBytes(shot), StbImageSharp.ColorComponents.RedGreenBlue);
        (int R, int G, int B) At(int x, int y)
        {
            // Three bytes per pixel, row after row from the top left.
            var i = (y * image.Width + x) * 3;
            return (image.Data[i], image.Data[i + 1], image.Data[i + 2]);
        }

        // The showcase places a gold coin in the top bar, a purple title band and a panel of dark text on cream.
        var coin = At(358, 55);
        Assert.True(coin.R > 200 && coin.G > 120 && coin.R - coin.B > 80, $"the coin sprite is not drawn: {coin}");
        var band = At(130, 245);
        Assert.True(band.B > 150 && band.R > 90 && band.G < 130, $"the title band is not drawn: {band}");
        var ink = 0;
        var cream = 0;
        for (var y = 300; y < 326; y++)
        {
            for (var x = 75; x < 455; x++)
            {
                var p = At(x, y);
                // Blended glyph edges fall between the two ranges and count as neither, so ink and
                // cream need not add up to the 26 by 380 pixels scanned.
                if (p.R < 120 && p.G < 120)
                {
                    ink++;
                }
                else if (p.R > 230 && p.G > 220)
                {
                    cream++;
                }
            }
        }
        Assert.True(ink > 300, $"only {ink} dark text pixels on the first line of the panel");
        // Glyphs drawn as solid boxes would pass the ink check, but would leave less cream than
        // ink.
        Assert.True(cream > ink, $"the text line is mostly dark ({ink} dark, {cream} light): glyphs are drawn as boxes");
    }
}
