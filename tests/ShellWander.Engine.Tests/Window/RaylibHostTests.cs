/*
 * Opens real Raylib windows and checks what they draw and how they close. The drawing test builds
 * a small scene through the engine, runs a few frames, then reads pixels back from the canvas, the
 * window and a saved picture, and compares them with colours worked out by hand. The other tests
 * follow the window through its end: handed on to the next host, closed and opened anew, or taken
 * down ahead of the sound device. RaylibHost.WindowWaiting is state shared across hosts in the
 * process, so the class sits in the xUnit collection of the window tests, whose members do not run
 * in parallel with one another.
 */
using System.Numerics;
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Backends.Raylib;
using ShellWander.Engine.Diagnostics;
using ShellWander.Engine.Net;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Engine.Tests.Window;

[Collection(WindowCollection.Name)]
public class RaylibHostTests
{
    /// <summary>A 540 x 960 window without vsync, network or saves: what the window tests open.</summary>
    internal static RaylibHostOptions Options() => new()
    {
        Http = new OfflineHttpClient(),
        Network = new FixedReachability(),
        Prefs = new MemoryPrefsStore(),
        Log = new Log(),
        VSync = false,
        WindowWidth = 540,
        WindowHeight = 960,
    };

    /// <summary>
    /// Fills a w x h picture with one colour, four bytes a pixel in RGBA order and alpha 255, so a
    /// sprite made from it hides the background completely.
    /// </summary>
    private static byte[] Solid(int w, int h, byte r, byte g, byte b)
    {
        var px = new byte[w * h * 4];
        for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = 255; }
        return px;
    }

    [WindowFact]
    public void The_window_draws_sprites_and_chinese_text_onto_the_canvas_and_closes_on_request()
    {
        // The host is declared inside the try, so it is disposed before the finally block deletes
        // the folder, also when an assertion fails.
        var folder = Directory.CreateTempSubdirectory("sw-window-");
        try
        {
            using var host = new RaylibHost(Options());
            var engine = host.Engine;
            var pipeline = engine.Rendering;

            var cam = engine.CreateObject("Main Camera").AddComponent<Camera>();
            cam.OrthographicSize = 9.6f; // 100 canvas pixels per world unit
            cam.BackgroundColor = new Color(0, 0, 0.4f);

            // Top half green, bottom half red: shows the sprite is drawn upright.
            var pixels = Solid(100, 100, 230, 20, 20);
            // Rows are stored top first, so the first 100 * 50 * 4 = 20,000 bytes are the upper 50
            // rows.
            Array.Copy(Solid(100, 50, 20, 200, 20), pixels, 100 * 50 * 4);
            var red = new Sprite(pipeline.CreateTexture(100, 100, pixels, TextureFilter.Point, "red and green"));
            var redObject = engine.CreateObject("Red");
            // World (0, 0) falls on the canvas centre (540, 960): 540 + 2 * 100 = 740 and 960 + 3
            // * 100 = 1260.
            redObject.Transform.LocalPosition = new Vector3(2, 3, 0);       // canvas (740, 1260), 100 x 100 px
            redObject.AddComponent<SpriteRenderer>().Sprite = red;

            var grayObject = engine.CreateObject("Grayed");
            grayObject.Transform.LocalPosition = new Vector3(-2, 3, 0);     // canvas (340, 1260)
            var grayed = grayObject.AddComponent<SpriteRenderer>();
            grayed.Sprite = red;
            grayed.Material = pipeline.Materials.Find("Gray");

            var label = engine.CreateObject("Label").AddComponent<TextRenderer>();
            label.InCanvas = true;
            label.Text = "龟游记 Shell 齄";
            label.FontSize = 72;
            label.Size = new Vector2(800, 140);
            label.Color = Color.White;
            // With InCanvas set, position and size count in canvas pixels rather than world units,
            // and the box is centred on the position: 540 ± 400 by 500 ± 70.
            label.Transform.LocalPosition = new Vector3(540, 500, 0);      // box 140..940 x 430..570

            bool quitting = false;
            engine.Quitting += () => quitting = true;

            host.RunFrames(3);
            var canvas = host.ReadCanvasPixels();

            Assert.Equal(CanvasSpace.Width, canvas.Width);
            Assert.Equal(CanvasSpace.Height, canvas.Height);
            // The sprite spans x 690..790 and y 1210..1310 with y upwards, so 1235 lies in its red
            // lower half and 1285 in its green upper half. A picture drawn upside down would swap
            // the two.
            AssertNear(new Color(230 / 255f, 20 / 255f, 20 / 255f), canvas.GetPixelYUp(740, 1235));
            AssertNear(new Color(20 / 255f, 200 / 255f, 20 / 255f), canvas.GetPixelYUp(740, 1285));
            AssertNear(new Color(230 / 255f, 20 / 255f, 20 / 255f), canvas.GetPixelYUp(695, 1215)); // near its bottom-left corner
            AssertNear(new Color(0, 0, 0.4f), canvas.GetPixelYUp(740, 1330));                        // just above it
            // The grey expected from the red half: (68.77 + 11.74 + 2.28) / 255, about 0.325 in
            // each channel.
            float gray = (0.299f * 230 + 0.587f * 20 + 0.114f * 20) / 255f;
            AssertNear(new Color(gray, gray, gray), canvas.GetPixelYUp(340, 1235));

            // Only the white text passes 0.7 in all three channels; the background, the red, the
            // green and the grey each fail at least one. The same count over an equal box higher
            // up must be zero.
            int glyphPixels = canvas.Count(new RectF(140, 430, 800, 140), c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f);
            int aboveText = canvas.Count(new RectF(140, 600, 800, 140), c => c.R > 0.7f && c.G > 0.7f && c.B > 0.7f);
            Assert.True(glyphPixels > 2000, $"only {glyphPixels} bright pixels where the text is");
            Assert.Equal(0, aboveText);

            // The window shows the canvas at half size with no bars (540 x 960).
            var window = host.Graphics.ReadWindow();
            Assert.Equal(540, window.Width);
            AssertNear(new Color(230 / 255f, 20 / 255f, 20 / 255f), window.GetPixelYUp(370, 615), 0.08f);

            string png = Path.Combine(folder.FullName, "canvas.png");
            host.SaveScreenshot(png);
            // Byte equality with the canvas read earlier covers row order and alpha as well as
            // colour.
            var (w, h, decoded) = Texture.Decode(File.ReadAllBytes(png));
            Assert.Equal((1080, 1920), (w, h));
            Assert.Equal(canvas.Pixels, decoded);

            // The request is already pending when Run starts, so Run has to notice it and return
            // by itself for the test to go on.
            host.RequestClose();
            host.Run(_ => { });
            Assert.True(engine.QuitRequested);
            Assert.True(quitting, "the quitting handlers ran when the window closed");
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }

    [WindowFact]
    public void A_host_asked_to_keep_its_window_leaves_it_open_for_the_next_host_which_draws_in_it()
    {
        var kept = new RaylibHost(new RaylibHostOptions
        {
            Http = new OfflineHttpClient(), Network = new FixedReachability(), Prefs = new MemoryPrefsStore(), Log = new Log(),
            VSync = false, WindowWidth = 540, WindowHeight = 960, KeepWindowOpen = () => true,
        });
        // Quits from Run's callback; as KeepWindowOpen answers true, the window outlives the run
        // and is left waiting.
        kept.Run(engine => engine.Quit());
        Assert.True(RaylibHost.WindowWaiting);

        // The next host takes the window over (a second one could not be opened in this process) and draws in it.
        using (var next = new RaylibHost(Options()))
        {
            Assert.False(RaylibHost.WindowWaiting);
            var cam = next.Engine.CreateObject("Main Camera").AddComponent<Camera>();
            cam.BackgroundColor = new Color(0.1f, 0.6f, 0.2f);
            next.RunFrames(2);
            // Nothing but the camera is in this scene, so the centre pixel shows its background
            // colour, proof that the new host renders in the window it took over.
            AssertNear(new Color(0.1f, 0.6f, 0.2f), next.ReadCanvasPixels().GetPixelYUp(540, 960));
        }
        // Not asked to keep it, the host closes its window: a new one opens.
        Assert.False(RaylibHost.WindowWaiting);
        // Opening and drawing one frame without an exception is the whole check here.
        using var fresh = new RaylibHost(Options());
        fresh.RunFrames(1);
    }

    /// <summary>
    /// Compares red, green and blue separately and ignores alpha. The default tolerance of 0.03 is
    /// about 7 steps out of 255.
    /// </summary>
    private static void AssertNear(Color expected, Color actual, float tolerance = 0.03f)
    {
        bool near = MathF.Abs(expected.R - actual.R) <= tolerance && MathF.Abs(expected.G - actual.G) <= tolerance
            && MathF.Abs(expected.B - actual.B) <= tolerance;
        Assert.True(near, $"expected about {expected}, got {actual}");
    }

    /// <summary>Sound that notes, as its device closes, whether the window of <paramref name="title"/> is still on the screen.</summary>
    private sealed class WatchingAudio(string title) : ShellWander.Engine.Audio.IAudioBackend
    {
        /// <summary>
        /// Stays null until Dispose has managed to look, and also when xdotool cannot be started;
        /// callers must treat null as unknown, not as hidden.
        /// </summary>
        public bool? WindowShownAtClose { get; private set; }
        public bool HasDevice => true;
        public string Status => "watching";
        public void Play(int voice, ShellWander.Engine.Audio.AudioClip clip, bool loop, float volume, double time) { }
        public void Stop(int voice, double time) { }
        public void Finish(int voice, double time) { }
        public void Pause(int voice, double time) { }
        public void Resume(int voice, double time) { }
        public void SetVolume(int voice, float volume, double time) { }
        public void Update(double time) { }

        public void Dispose()
        {
            var start = new System.Diagnostics.ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            // Passing the arguments one by one keeps a title with spaces whole.
            foreach (var a in new[] { "search", "--onlyvisible", "--name", title }) start.ArgumentList.Add(a);
            try
            {
                using var p = System.Diagnostics.Process.Start(start)!;
                // Reads to the end before waiting, since a child blocked on a full output pipe
                // would never exit.
                string found = p.StandardOutput.ReadToEnd();
                p.WaitForExit();
                // The search prints an id for each visible match, so blank output means no such
                // window.
                WindowShownAtClose = found.Trim().Length > 0;
            }
            catch (System.ComponentModel.Win32Exception) { }
        }
    }

    [WindowFact]
    public void On_quit_the_window_is_gone_before_the_sound_device_closes()
    {
        // The random suffix keeps the search from matching some other window.
        string title = "quit order " + Guid.NewGuid().ToString("N")[..8];
        var audio = new WatchingAudio(title);
        var options = Options();
        var host = new RaylibHost(new RaylibHostOptions
        {
            Http = options.Http, Network = options.Network, Prefs = options.Prefs, Log = options.Log, VSync = false,
            WindowWidth = 540, WindowHeight = 960, Title = title, Audio = audio,
        });
        bool saved = false;
        host.Run(engine =>
        {
            engine.Quitting += () => saved = true;
            int frames = 0;
            // The count equals 5 only once, so the close is requested a single time, after real
            // frames have run.
            engine.AddSystem(FramePhase.EndOfFrame, () => { if (++frames == 5) host.RequestClose(); });
        });

        Assert.True(saved);
        // Without a reading the test ends as passed, having checked only that the quitting
        // handlers ran.
        if (audio.WindowShownAtClose is null) return; // no xdotool to look with
        Assert.False(audio.WindowShownAtClose, "the window was still on the screen while the sound device closed");
        var times = host.QuitTimes!.Value;
        // Equal times are accepted, so steps too close together for the clock to separate still
        // pass.
        Assert.True(times.Handlers <= times.WindowGone && times.WindowGone <= times.SoundClosed);
    }
}
