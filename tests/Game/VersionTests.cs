/*
 * Ties the version the program reports to the single Version element of the build properties, and
 * checks that --version sets the parsed option while --mute does not.
 */
using System.Xml.Linq;
using Velmora.Game;

namespace Velmora.Tests.Game;

public class VersionTests
{
    [Fact]
    public void The_version_option_reports_the_one_version_written_in_the_build_properties()
    {
        string written = XDocument.Load(Repo.Path("Directory.Build.props")).Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", written);
        Assert.Equal(written, Program.GameVersion);
        Assert.True(Program.ParseArgs(["--version"]).Version);
        Assert.False(Program.ParseArgs(["--mute"]).Version);
    }
}
