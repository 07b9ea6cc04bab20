using System.Diagnostics;
using Velmora.Platform.Store;

namespace Velmora.Tests.Platform;

public sealed class StoreTests : IDisposable
{
    private readonly TempFolder _temp = new("store");
    private string File_ => Path.Combine(_temp.Path, FileStore.FileName);

    public void Dispose() => _temp.Dispose();

    [Fact]
    public void Flushed_values_and_deletions_outlive_the_store_and_unflushed_ones_do_not()
    {
        var s = new FileStore(File_);
        Assert.Equal(-1, s.GetInt("Horn", -1));
        s.SetInt("Horn", 1);
        s.SetInt("Light", 1);
        s.SetInt("Big", int.MinValue);
        Assert.Equal(1, s.GetInt("Horn", 0));
        s.Flush();
        s.DeleteKey("Light");
        s.SetInt("Match", 1);
        Assert.Equal(0, s.GetInt("Light", 0));

        var again = new FileStore(File_);
        Assert.Equal(1, again.GetInt("Horn", 0));
        Assert.Equal(1, again.GetInt("Light", 0));
        Assert.Equal(int.MinValue, again.GetInt("Big", 0));
        Assert.Equal(7, again.GetInt("Match", 7));

        s.Flush();
        var third = new FileStore(File_);
        Assert.Equal(5, third.GetInt("Light", 5));
        Assert.Equal(1, third.GetInt("Match", 0));
        Assert.False(File.Exists(File_ + ".tmp"));
    }

    [Theory]
    [InlineData("garbage")]
    [InlineData("{\"version\": 1, \"values\": {\"Horn\": 1")]      // cut short
    [InlineData("{\"version\": 2, \"values\": {\"Horn\": 1}}")]   // a version this build does not know
    [InlineData("{\"values\": {\"Horn\": 1}}")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void An_unreadable_file_is_moved_aside_with_one_warning_and_the_game_starts_afresh(string content)
    {
        File.WriteAllText(File_, content);
        var warnings = new StringWriter();
        var s = new FileStore(File_, warnings);
        Assert.Equal(0, s.GetInt("Horn", 0));
        var aside = Assert.Single(Directory.GetFiles(_temp.Path, FileStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.False(File.Exists(File_));
        var lines = warnings.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Contains(aside, Assert.Single(lines));
        s.SetInt("Horn", 1);
        s.Flush();
        Assert.Equal(1, new FileStore(File_, TextWriter.Null).GetInt("Horn", 0));
    }

    [Theory]
    [InlineData("\"1\"")]
    [InlineData("1.5")]
    [InlineData("true")]
    [InlineData("99999999999")]
    [InlineData("null")]
    public void A_value_that_is_not_an_integer_reads_as_missing(string raw)
    {
        File.WriteAllText(File_, $"{{\"version\": 1, \"values\": {{\"Horn\": {raw}, \"Light\": 1}}}}");
        var warnings = new StringWriter();
        var s = new FileStore(File_, warnings);
        Assert.Equal(-3, s.GetInt("Horn", -3));
        Assert.Equal(1, s.GetInt("Light", 0));
        Assert.Equal("", warnings.ToString());
    }

    [Fact]
    public void A_flush_killed_at_any_moment_leaves_a_complete_old_or_new_record()
    {
        var game = Path.Combine(AppContext.BaseDirectory, "Velmora.TestSupport.dll");
        var rng = new Random(1234);
        int last = 0;
        for (int round = 0; round < 24; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(game);
            psi.ArgumentList.Add("--store-torture");
            psi.ArgumentList.Add(File_);
            using var p = Process.Start(psi)!;
            Assert.Equal("ready", p.StandardOutput.ReadLine());
            Thread.Sleep(rng.Next(1, 40));
            p.Kill();
            p.WaitForExit();

            var record = FileStore.Parse(File.ReadAllText(File_));
            Assert.NotNull(record);
            int n = int.Parse(record!["n"]);
            Assert.Equal(n * 7 + 3, int.Parse(record["check"]));
            for (int i = 0; i < 50; i++)
            {
                if (i <= n % 50) Assert.Equal(n.ToString(), record["k" + i]);
                else Assert.False(record.ContainsKey("k" + i), $"k{i} left over in record {n}");
            }
            Assert.True(n >= last, $"record went back from {last} to {n}");
            last = n;
        }
        Assert.True(last > 24, $"only {last} flushes in 24 runs");
        Assert.Empty(Directory.GetFiles(_temp.Path, "*.corrupt-*"));
    }
}
