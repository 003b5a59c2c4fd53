using StbImageSharp;
using Xunit;

namespace Squirm.Tests.Run;

/// <summary>"squirm balance" run as the game's own process on three levels with two seeds: the shape of what it writes.</summary>
[Collection(TestCollections.Programs)]
public sealed class BalanceCommandTests : IDisposable
{
    private readonly Storage.TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void Balance_writes_a_row_per_level_and_policy_as_markdown_csv_and_a_chart_and_leaves_the_players_progress_alone()
    {
        var home = Directory.CreateDirectory(folder.File("home")).FullName;
        var temp = Directory.CreateDirectory(folder.File("temp")).FullName;
        var output = folder.File("out/balance.md");
        var result = AppProcess.Run(["balance", "--levels", "1-3", "--seeds", "2", "--out", output],
            TimeSpan.FromMinutes(3), new Dictionary<string, string> { ["XDG_DATA_HOME"] = home, ["TMPDIR"] = temp });
        Assert.True(result.ExitCode == 0, result.Stderr);
        Assert.Contains("9 rows", result.Stdout);
        Assert.Matches(@"upgrade levels the earned policy bought a level, by block of five levels: 1-3: \d+\.\d+\n", result.Stdout.Replace("\r", ""));

        var expected = new List<(int, string)>();
        for (var level = 1; level <= 3; level++)
        {
            foreach (var policy in new[] { "none", "earned", "max" })
            {
                expected.Add((level, policy));
            }
        }

        var csv = File.ReadAllLines(folder.File("out/balance.csv"));
        Assert.Equal("level,policy,plays,win_rate,stage1_score,fighter_hp,reward_rows,boss_flight,gold,seconds,upgrades_held,bought,gold_at_strip,timed_out", csv[0]);
        var csvRows = csv.Skip(1).Select(line => line.Split(',')).ToList();
        Assert.All(csvRows, fields => Assert.Equal(14, fields.Length));
        Assert.Equal(expected, csvRows.Select(f => (int.Parse(f[0]), f[1])).ToList());
        foreach (var f in csvRows)
        {
            Assert.Equal("2", f[2]);
            Assert.InRange(double.Parse(f[3], System.Globalization.CultureInfo.InvariantCulture), 0, 1);
            Assert.InRange(double.Parse(f[9], System.Globalization.CultureInfo.InvariantCulture), 0.1, 600);
        }
        // Nothing is bought under "none"; "max" holds every ladder at its top, more than "earned" has by level 3.
        var held = csvRows.ToDictionary(f => (int.Parse(f[0]), f[1]), f => double.Parse(f[10], System.Globalization.CultureInfo.InvariantCulture));
        Assert.Equal(0, held[(3, "none")]);
        Assert.True(held[(3, "max")] > held[(3, "earned")]);
        // Only "earned" buys at the strip: its purchases and the gold it brought there are filled in, the others' empty.
        foreach (var f in csvRows)
        {
            Assert.Equal(f[1] == "earned", f[11].Length > 0 && f[12].Length > 0);
        }
        var earned1 = csvRows.Single(f => f[0] == "1" && f[1] == "earned");
        Assert.Equal(("0", "0"), (earned1[11], earned1[12]));

        var markdown = File.ReadAllText(output);
        var tableRows = markdown.Split('\n').Where(l => l.StartsWith("| ") && l.Split('|')[1].Trim().All(char.IsDigit)).ToList();
        Assert.Equal(expected.Select(e => $"| {e.Item1} | {e.Item2} |"), tableRows.Select(l => string.Join("|", l.Split('|').Take(3)) + "|"));
        // The three levels make one block of the block table, with a win rate for each policy.
        var block = Assert.Single(markdown.Split('\n'), l => l.StartsWith("| 1-3 |"));
        Assert.Matches(@"^\| 1-3 \|( \d+ % \|){3} \d+\.\d+ \|$", block);
        Assert.Contains("![Win rate and gold per level](balance.png)", markdown);

        using var png = File.OpenRead(folder.File("out/balance.png"));
        var image = ImageResult.FromStream(png, ColorComponents.RedGreenBlue);
        Assert.Equal((1000, 560), (image.Width, image.Height));

        // Every attempt kept its progress in a folder of its own: the player's data folder was never made.
        Assert.Empty(Directory.EnumerateFileSystemEntries(home));
        // The plays' folders are gone, and the chart's font is one shared copy, not one left behind by every run.
        Assert.Equal([Squirm.App.BalanceChart.FontFile], Directory.EnumerateFileSystemEntries(temp).Select(Path.GetFileName));
    }

    // The series of seeds and policies played in worker processes give the very rows one process gives.
    [Fact]
    public void Balance_on_worker_processes_writes_the_rows_one_process_writes()
    {
        var csv = new List<string>();
        foreach (var jobs in new[] { "1", "3" })
        {
            var output = folder.File($"jobs{jobs}/balance.md");
            var result = AppProcess.Run(["balance", "--levels", "2", "--seeds", "1", "--jobs", jobs, "--out", output], TimeSpan.FromMinutes(2),
                new Dictionary<string, string> { ["XDG_DATA_HOME"] = Directory.CreateDirectory(folder.File("home" + jobs)).FullName });
            Assert.True(result.ExitCode == 0, result.Stderr);
            csv.Add(File.ReadAllText(folder.File($"jobs{jobs}/balance.csv")));
        }
        Assert.Equal(4, csv[0].Split('\n', StringSplitOptions.RemoveEmptyEntries).Length);
        Assert.Equal(csv[0], csv[1]);
    }
}
