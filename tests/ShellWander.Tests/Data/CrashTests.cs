using System.Diagnostics;
using ShellWander.CrashTest;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>The game killed at random moments while it saves: every restart finds a state some flush wrote.</summary>
public sealed class CrashTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        App.Reset();
        _folder.Dispose();
    }

    [Fact]
    public void Killing_the_game_while_it_saves_never_loses_or_mixes_a_flushed_state()
    {
        string tool = CrashTool.Locate();
        string assets = AssetFolders.Locate();
        var report = CrashRun.Run(_folder.Path, assets, kills: 30, seed: 20261219, dir =>
        {
            var info = new ProcessStartInfo(CrashTool.Dotnet);
            foreach (var a in new[] { tool, "child", dir, assets }) info.ArgumentList.Add(a);
            return info;
        });
        Assert.True(report.Failures.Count == 0, report + "\n" + string.Join("\n", report.Failures));
        Assert.Equal(30, report.Kills);
        Assert.True(report.KillsWhilePlaying >= 15, report.ToString());
        Assert.True(report.ConfirmedSteps >= 30, report.ToString());
    }

    /// <summary>The check itself: a store whose keys come from different flushes, or from before a confirmed step, is refused.</summary>
    [Theory]
    [InlineData(5, 5, 5, 4, null)]
    [InlineData(5, 4, 4, 4, null)]
    [InlineData(5, 3, 4, 4, "a mix of flushes")]
    [InlineData(5, 5, 3, 3, "a mix of flushes")]
    [InlineData(5, 5, 5, 6, "a confirmed step was lost")]
    public void The_crash_check_refuses_mixed_and_old_states(int bag, int sun, int nameStep, int confirmed, string? problem)
    {
        string assets = AssetFolders.Locate();
        var store = FilePrefsStore.Open(_folder.Path);
        using (CrashRun.Bind(store, assets))
        {
            var m = UserModel.Inst;
            m.InitUserData();
            m.Currency[cfg.eCurrency.SunJade] = sun;
            m.AddItem(new cfg.Reward(2001, bag));
            for (int i = 0; i < CrashRun.RolesAt(sun); i++) m.AddRole(new RoleData(11001, i == 0 ? CrashRun.NameOf(nameStep) : "r" + i));
            m.SaveAll();
        }
        string? found = CrashRun.Check(_folder.Path, assets, confirmed, new CrashRun.Report(), out _);
        if (problem is null) Assert.Null(found);
        else Assert.StartsWith(problem, found);
    }
}

/// <summary>The crash tool this suite references (its program is copied beside the tests) and the host that runs it.</summary>
internal static class CrashTool
{
    /// <summary>The dotnet host running this suite, else the one on the path.</summary>
    public static string Dotnet =>
        Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";

    public static string Locate()
    {
        string dll = Path.Combine(AppContext.BaseDirectory, "ShellWander.CrashTest.dll");
        Assert.True(File.Exists(dll), dll + " is missing: the test project references tools/ShellWander.CrashTest");
        return dll;
    }
}
