using ShellWander.Engine.Assets;

namespace ShellWander.Tests.Boot;

public class CheckModeTests
{
    [Fact]
    public void The_check_mode_passes_on_the_shipped_tables_and_fails_naming_a_broken_one()
    {
        var output = new StringWriter();
        var error = new StringWriter();
        Assert.Equal(0, ShellWander.Program.Check(output, error));
        Assert.Contains("the tables were built", output.ToString());
        Assert.Equal("", error.ToString());

        string copy = Directory.CreateTempSubdirectory("sw-check-").FullName;
        try
        {
            string real = AssetFolders.Locate();
            foreach (var dir in Directory.EnumerateDirectories(real, "*", SearchOption.AllDirectories))
                if (!dir.Contains("Music")) Directory.CreateDirectory(Path.Combine(copy, Path.GetRelativePath(real, dir)));
            foreach (var file in Directory.EnumerateFiles(real, "*", SearchOption.AllDirectories))
                if (!file.Contains("Music")) File.Copy(file, Path.Combine(copy, Path.GetRelativePath(real, file)));
            File.WriteAllText(Path.Combine(copy, "Res/Configs/tbitem.json"), "[ { \"Id\": 101, ");

            error = new StringWriter();
            Assert.Equal(1, ShellWander.Program.Check(new StringWriter(), error, copy));
            Assert.Contains("tbitem", error.ToString());
        }
        finally
        {
            Directory.Delete(copy, recursive: true);
        }
    }

    [Theory]
    [InlineData("10,20,540,960,0", 10, 20, 540, 960, false)]
    [InlineData("-1700,5,800,1200,1", -1700, 5, 800, 1200, true)]
    public void The_window_geometry_round_trips_through_its_file(string text, int x, int y, int w, int h, bool full)
    {
        string file = Path.Combine(Directory.CreateTempSubdirectory("sw-win-").FullName, "sub", ShellWander.Program.WindowFile);
        var g = new ShellWander.Engine.Platform.WindowGeometry(x, y, w, h, full);
        Assert.Equal(g, ShellWander.Engine.Platform.WindowGeometry.Parse(text));
        ShellWander.Program.WriteGeometry(file, g);
        Assert.Equal(g, ShellWander.Program.ReadGeometry(file));
    }

    [Theory]
    [InlineData("")]
    [InlineData("1,2,3")]
    [InlineData("1,2,0,960,0")]
    [InlineData("1,2,540,960,2")]
    [InlineData("a,2,540,960,0")]
    public void A_damaged_window_file_opens_the_default_window(string text) =>
        Assert.Null(ShellWander.Engine.Platform.WindowGeometry.Parse(text));
}
