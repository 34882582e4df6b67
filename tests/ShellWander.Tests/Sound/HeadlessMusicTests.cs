using ShellWander.Engine.Assets;
using ShellWander.Engine.Audio;
using ShellWander.Play;
using ShellWander.Tests.Boot;
using ShellWander.Tests.Play;

namespace ShellWander.Tests.Sound;

public sealed class HeadlessMusicTests
{
    /// <summary>Every music name the headless backend heard asked for, in order, without repeats next to each other.</summary>
    private static List<string> MusicHeard(BootRig rig)
    {
        var music = new HashSet<string>(ShippedSoundsTests.PlayedMusic);
        var heard = new List<string>();
        foreach (var play in rig.Host.Audio.Plays)
            if (music.Contains(play.ClipName) && (heard.Count == 0 || heard[^1] != play.ClipName)) heard.Add(play.ClipName);
        return heard;
    }

    [Fact]
    public void A_headless_run_that_plays_the_map_through_battles_and_scene_changes_never_opens_a_music_file()
    {
        // The music files of this copy of the assets are not music at all: whatever read one would fail and say so.
        string? musicFolder = null;
        long opensBefore = AudioClip.StreamOpensInProcess;
        using var rig = new BootRig(changeAssets: root =>
        {
            musicFolder = Path.Combine(root, "Res", "Music");
            Directory.CreateDirectory(musicFolder);
            foreach (var name in ShippedSoundsTests.PlayedMusic) File.WriteAllBytes(Path.Combine(musicFolder, name + ".ogg"), "not music"u8.ToArray());
        });
        var reads = new List<string>();
        var loader = rig.Host.Engine.Assets;
        var seam = typeof(AssetLoader).GetProperty("FileReader", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!;
        var inner = (Func<string, Task<byte[]>>)seam.GetValue(loader)!;
        seam.SetValue(loader, new Func<string, Task<byte[]>>(path =>
        {
            lock (reads) reads.Add(path);
            return inner(path);
        }));

        new PlayScript(new PlaythroughTests.HeadlessDriver(rig.Host)).PlayMainChain(20119);

        // The music went from the loading screen's to the map's, into battle and back out.
        var heard = MusicHeard(rig);
        Assert.Contains("GameMusic1", heard);
        Assert.Contains("GameMusic3", heard);
        Assert.Contains("zhandou", heard);
        Assert.True(heard.Count >= 4, "the music changed with the scenes: " + string.Join(" > ", heard));
        Assert.True(SoundManager.Inst.bgmAudio!.Clip!.IsStreamed);

        Assert.Equal(opensBefore, AudioClip.StreamOpensInProcess);
        lock (reads) Assert.DoesNotContain(reads, p => p.StartsWith(musicFolder!, StringComparison.Ordinal));
        Assert.DoesNotContain(rig.Host.Engine.Log.Entries, e => e.Text.Contains("Music", StringComparison.Ordinal)
            && e.Level >= ShellWander.Engine.Diagnostics.LogLevel.Warning);
    }
}
