using System.Diagnostics;
using ShellWander.Play;
using ShellWander.Tests.Boot;
using Xunit.Abstractions;

namespace ShellWander.Tests.Play;

/// <summary>
/// A newcomer from a new save, headless, who only follows the goal pointer and the goal line (see
/// <see cref="NewcomerScript"/>), finishes the first volume of the main chain.
/// </summary>
public class NewcomerTests(ITestOutputHelper output)
{
    [Fact]
    public void A_newcomer_who_only_follows_the_goal_pointer_finishes_the_first_volume()
    {
        var real = Stopwatch.StartNew();
        using var rig = new BootRig();
        var script = new NewcomerScript(new PlaythroughTests.HeadlessDriver(rig.Host));
        try
        {
            script.PlayChapter(PlayScript.MainGroup, PlayScript.LastTask);
        }
        finally
        {
            foreach (var line in script.Journal) output.WriteLine(line);
            output.WriteLine($"simulated {rig.Host.Clock.Seconds:0} s (clock moved {script.ClockMoved:0} s while waiting), real {real.Elapsed.TotalSeconds:0.0} s");
        }
        Assert.Equal(PlayScript.LastTask, TaskSystem.CompleteList[PlayScript.MainGroup]);
        // The chapter is over: nothing is pointed at any more.
        var main = UIManager.Inst.GetOpenWindow<UIMain>()!;
        Assert.False(main.goalPointer!.Showing);
    }
}
