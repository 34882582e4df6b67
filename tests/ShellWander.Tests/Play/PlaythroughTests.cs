using System.Diagnostics;
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Input;
using ShellWander.Play;
using ShellWander.Tests.Boot;
using Xunit.Abstractions;

namespace ShellWander.Tests.Play;

/// <summary>
/// The whole main chain from a new save, headless, played by <see cref="PlayScript"/> only through a player's
/// taps, drags and waits; seeded random source and a fixed start time.
/// </summary>
public class PlaythroughTests(ITestOutputHelper output)
{
    internal sealed class HeadlessDriver(HeadlessHost host) : IPlayDriver
    {
        public EngineCore Engine => host.Engine;
        public double Seconds => host.Clock.Seconds;
        public void Step() => host.Step();
        public void AdvanceClocks(double seconds) => host.AdvanceClocks(seconds);
        public void Tap(Vector2 canvasPoint) => host.Tap(canvasPoint);
        public void PressPointer(Vector2 canvasPoint) => host.PressPointer(canvasPoint);
        public void MovePointer(Vector2 canvasPoint) => host.MovePointer(canvasPoint);
        public void ReleasePointer() => host.ReleasePointer();
        public void HoldKey(Key key) => host.HoldKey(key);
        public void ReleaseKey(Key key) => host.ReleaseKey(key);
        public void Shot(string name) { }
    }

    [Fact]
    public void A_new_player_plays_from_the_prologue_to_the_smiths_order() => Play(20119);

    [Fact]
    public void A_new_player_plays_the_main_chain_to_its_end() => Play(PlayScript.LastTask);

    [Fact]
    public void A_new_player_plays_the_main_chain_to_its_end_in_english() => Play(PlayScript.LastTask, eLanguage.English);

    private void Play(int until, eLanguage language = eLanguage.Chinese)
    {
        var real = Stopwatch.StartNew();
        using var rig = new BootRig(language: language);
        Assert.Equal(language, Lang.Current);
        var script = new PlayScript(new HeadlessDriver(rig.Host));
        try
        {
            script.PlayMainChain(until);
        }
        finally
        {
            foreach (var line in script.Journal) output.WriteLine(line);
            output.WriteLine($"simulated {rig.Host.Clock.Seconds:0} s (clock moved {script.ClockMoved:0} s while waiting), real {real.Elapsed.TotalSeconds:0.0} s");
        }
        Assert.Equal(until, TaskSystem.CompleteList[PlayScript.MainGroup]);
        var chapter = UIManager.Inst.GetOpenWindow<UIMain>()!.chapterTrans!.GameObject;
        // The chapter panel stays while the chain goes on and hides once its last task is done.
        Assert.Equal(until != PlayScript.LastTask, chapter.ActiveSelf);
    }
}
