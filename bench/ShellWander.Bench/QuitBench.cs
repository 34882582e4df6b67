using System.Diagnostics;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;

namespace ShellWander.Bench;

/// <summary>
/// The quit as the player meets it: the game in its window (with the default sound device, if there is one) in
/// play, the close button pressed; how long until the last save is done, the window is gone and the sound device
/// is closed. Needs a display; a sound server (e.g. PulseAudio with a null sink) makes the device part real.
/// </summary>
public static class QuitBench
{
    public static void Run()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.WriteLine("quit: skipped (no DISPLAY)");
            return;
        }
        var runs = new List<(double Handlers, double Window, double Sound)>();
        for (int i = 0; i < 5; i++)
        {
            App.Reset();
            string folder = Directory.CreateTempSubdirectory("sw-quit-bench-").FullName;
            try
            {
                var host = PlayBench.GameWindow("quit bench", FilePrefsStore.Open(folder), vsync: true);
                string sound = host.Audio.Status;
                var prefs = (FilePrefsStore)host.Engine.Services.Prefs;
                host.Run(engine =>
                {
                    App.Bind(engine);
                    engine.Quitting += () => prefs.Flush();
                    GameManager.LoadBootScene(engine);
                    var watch = Stopwatch.StartNew();
                    engine.AddSystem(ShellWander.Engine.FramePhase.EndOfFrame, () =>
                    {
                        // In play for a moment, then the close button.
                        if (UIManager.Inst.IsInit && UIManager.Inst.GetOpenWindow<UIMain>() is not null && watch.Elapsed.TotalSeconds > 1) host.RequestClose();
                        else if (GameManager.Exists && engine.Scenes.Find("GameManager/UICanvas/UIGameLoading/StartGameBtn")?.ActiveInHierarchy == true)
                            GameManager.inst.StartGame(GameManager.inst.uiGameLoading!.CloseLoadPanel);
                        if (watch.Elapsed.TotalSeconds > 60) host.RequestClose();
                    });
                });
                var t = host.QuitTimes!.Value;
                runs.Add((t.Handlers, t.WindowGone, t.SoundClosed));
                if (i == 0) Console.WriteLine($"  sound: {sound}");
            }
            finally
            {
                App.Reset();
                Directory.Delete(folder, recursive: true);
            }
        }
        double Median(Func<(double Handlers, double Window, double Sound), double> f) => runs.Select(f).Order().ElementAt(runs.Count / 2) * 1000;
        Console.WriteLine($"quit (close button to ..., median of {runs.Count}): last save done {Median(r => r.Handlers):F1} ms, " +
                          $"window gone {Median(r => r.Window):F1} ms (goal <= 100 ms), sound device closed {Median(r => r.Sound):F1} ms");
    }
}
