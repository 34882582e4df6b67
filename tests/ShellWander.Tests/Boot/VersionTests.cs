using System.Text.RegularExpressions;

namespace ShellWander.Tests.Boot;

public sealed class VersionTests
{
    [Fact]
    public void The_version_line_carries_the_version_set_in_the_build_props_and_the_commit()
    {
        string root = Path.GetDirectoryName(ShellWander.Engine.Assets.AssetFolders.Locate())!;
        string props = File.ReadAllText(Path.Combine(root, "Directory.Build.props"));
        string version = Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.NotEqual("", version);

        string line = ShellWander.Program.VersionLine();

        // Built from a git checkout, the commit is known; from a source archive the line is the version alone.
        Assert.Matches("^ShellWander " + Regex.Escape(version) + @"( \(commit [0-9a-f]{7,12}\))?$", line);
        if (Directory.Exists(Path.Combine(root, ".git"))) Assert.Contains("(commit ", line);
    }
}
