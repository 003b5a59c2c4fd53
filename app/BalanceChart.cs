using ScottPlot;
using AssetPackage = Squirm.Platform.AssetPackage;

namespace Squirm.App;

/// <summary>
/// The balance table drawn: win rate (solid, left axis), its mean over each block of five levels (dotted steps) and gold
/// earned (dashed, right axis) per level for each policy.
/// </summary>
public static class BalanceChart
{
    public const int Width = 1000;
    public const int Height = 560;

    /// <summary>The font of the chart's words, from the content package (the drawing finds no system fonts).</summary>
    public const string FontAsset = "resources/Fonts/DejaVuSans.ttf";

    private const string FontName = "DejaVu Sans";

    /// <summary>The name of the chart font's copy in the temporary folder.</summary>
    public const string FontFile = "squirm-chart-DejaVuSans.ttf";

    private static bool fontAdded;

    public static void Save(IReadOnlyList<BalanceRow> rows, string path, AssetPackage package)
    {
        var plot = new Plot();
        if (UseFont(package))
        {
            plot.Font.Set(FontName);
        }
        plot.Title("Win rate and gold per level");
        plot.Axes.Bottom.Label.Text = "Level";
        plot.Axes.Left.Label.Text = "Win rate (%)";
        plot.Axes.Right.Label.Text = "Gold earned";
        double mostGold = 0;
        double mostLevel = 0;
        foreach (var policy in Enum.GetValues<UpgradePolicy>())
        {
            var levels = new List<double>();
            var winRates = new List<double>();
            var gold = new List<double>();
            foreach (var r in rows)
            {
                if (r.Policy == policy)
                {
                    levels.Add(r.Level);
                    winRates.Add(r.WinRate * 100);
                    gold.Add(r.Gold);
                    mostGold = Math.Max(mostGold, r.Gold);
                    mostLevel = Math.Max(mostLevel, r.Level);
                }
            }
            if (levels.Count == 0)
            {
                continue;
            }
            var color = PolicyColor(policy);
            var win = plot.Add.Scatter(levels.ToArray(), winRates.ToArray(), color);
            win.LegendText = "win rate, " + BalanceTable.Name(policy);
            win.LineWidth = 2;
            var blocks = BalanceTable.BlockMeans(rows, policy);
            var blockX = new List<double>();
            var blockY = new List<double>();
            foreach (var b in blocks)
            {
                blockX.Add(b.First - 0.5);
                blockY.Add(b.WinRate * 100);
                blockX.Add(b.Last + 0.5);
                blockY.Add(b.WinRate * 100);
            }
            var mean = plot.Add.Scatter(blockX.ToArray(), blockY.ToArray(), color);
            mean.LegendText = "win rate over five levels, " + BalanceTable.Name(policy);
            mean.LinePattern = LinePattern.Dotted;
            mean.LineWidth = 3;
            mean.MarkerSize = 0;
            var coins = plot.Add.Scatter(levels.ToArray(), gold.ToArray(), color);
            coins.LegendText = "gold, " + BalanceTable.Name(policy);
            coins.LinePattern = LinePattern.Dashed;
            coins.Axes.YAxis = plot.Axes.Right;
        }
        plot.Axes.Bottom.TickGenerator = new ScottPlot.TickGenerators.NumericFixedInterval(1);
        plot.Axes.SetLimitsY(0, 105, plot.Axes.Left);
        // Gold is never below zero: the right axis starts at zero with a little room over the most earned.
        plot.Axes.SetLimitsY(0, Math.Max(1, mostGold) * 1.05, plot.Axes.Right);
        plot.Axes.SetLimitsX(0.5, Math.Max(1, mostLevel) + 0.5);
        // Below the plot, so the legend covers none of the lines.
        plot.ShowLegend(Edge.Bottom);
        plot.SavePng(path, Width, Height);
    }

    private static bool UseFont(AssetPackage package)
    {
        if (fontAdded)
        {
            return true;
        }
        if (!package.TryReadAsset(FontAsset, out var bytes))
        {
            return false;
        }
        // The chart library takes fonts from files only: one file in the temporary folder serves every run, written
        // beside it and moved into place, so that runs at the same time never read half a file.
        var file = Path.Combine(Path.GetTempPath(), FontFile);
        if (!File.Exists(file) || new FileInfo(file).Length != bytes.Length)
        {
            var part = file + "." + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            File.WriteAllBytes(part, bytes);
            File.Move(part, file, overwrite: true);
        }
        Fonts.AddFontFile(FontName, file);
        fontAdded = true;
        return true;
    }

    private static Color PolicyColor(UpgradePolicy policy) => policy switch
    {
        UpgradePolicy.None => Colors.Crimson,
        UpgradePolicy.Earned => Colors.SteelBlue,
        _ => Colors.ForestGreen,
    };
}
