using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Tests.Sound;

public sealed class ShippedSoundsTests
{
    /// <summary>The sound ids the game plays and the music it plays by name.</summary>
    public static readonly string[] PlayedSounds =
        ["button", "yidong1", "yidong2", "yidong3", "yidong4", "yidong5", "xun101", "xun102", "xun103", "dadou", "shibai", "jiesuan", "shengji", "shiqu"];

    public static readonly string[] PlayedMusic = ["GameMusic1", "GameMusic2", "GameMusic3", "zhandou"];

    [Fact]
    public void Every_sound_the_game_plays_has_a_row_and_every_row_and_music_name_names_a_shipped_file()
    {
        var host = new HeadlessHost();
        var table = new cfg.TBSound(ShellWander.Engine.Json.JsonReader.Parse(
            File.ReadAllText(Path.Combine(AssetFolders.Locate(), "Res", "Configs", "tbsound.json")), "tbsound.json"));
        // The id goes into the message, because a bare null check would not tell which sound lacks
        // its row.
        foreach (var id in PlayedSounds) Assert.True(table.GetOrDefault(id) is not null, $"no sound row for '{id}'");
        // Rows outside PlayedSounds are checked too, so a row left behind after its file is
        // deleted fails here.
        foreach (var address in table.DataList.Select(r => r.Path).Concat(PlayedMusic))
        {
            var file = host.Engine.Assets.ResolvePath(address);
            Assert.True(File.Exists(file), $"'{address}' names {file}, which does not exist");
        }
    }

    /// <summary>
    /// The music as synthesised (frames and RMS level of the 22.05 kHz mono WAVs the OGGs were encoded from), and the
    /// loudest the first-to-last step at the loop seam may be, in mean steps of the track.
    /// </summary>
    [Theory]
    [InlineData("GameMusic1", 835579, -17.428)]
    [InlineData("GameMusic2", 882000, -18.856)]
    [InlineData("GameMusic3", 962182, -15.386)]
    [InlineData("zhandou", 705600, -18.580)]
    public void Each_music_loop_streams_from_its_ogg_as_long_and_as_loud_as_the_wav_it_was_made_from_and_loops_without_a_jump(
        string name, int wavFrames, double wavRmsDb)
    {
        var host = new HeadlessHost();
        string file = host.Engine.Assets.ResolvePath(name);
        Assert.EndsWith(".ogg", file);
        Assert.Equal(file, host.Engine.Assets.ResolvePath($"Res/Music/{name}.wav"));   // the old address leads there too
        Assert.Contains(ShellWander.Engine.Audio.AudioClip.StreamedLabel, host.Engine.Assets.Catalog.LabelsOf(file[(host.Engine.Assets.Root.Length + 1)..]));

        // Starting it reads its headers and the pages the first half second needs, not the file.
        long read = 0;
        var counted = ShellWander.Engine.Audio.AudioClip.Stream(name, () => new CountingStream(File.OpenRead(file), n => read += n));
        using (var start = counted.OpenReader(loop: true)) start.Read(new short[11025]);
        Assert.InRange(read, 1, new FileInfo(file).Length / 4);

        var clip = ShellWander.Engine.Audio.AudioClip.StreamFile(name, file);
        Assert.Equal((1, 22050, wavFrames), (clip.Channels, clip.SampleRate, clip.Frames));
        using var reader = clip.OpenReader(loop: true);
        var buffer = new short[5000];
        double sum = 0, steps = 0;
        long frames = 0;
        short previous = 0, first = 0, last = 0;
        int got;
        while (frames < wavFrames && (got = reader.Read(buffer.AsSpan(0, (int)Math.Min(buffer.Length, wavFrames - frames)))) > 0)
        {
            for (int i = 0; i < got; i++)
            {
                short v = buffer[i];
                sum += (double)v * v;
                if (frames + i == 0) first = v;
                else steps += Math.Abs(v - previous);
                previous = v;
            }
            frames += got;
        }
        last = previous;
        Assert.Equal(wavFrames, frames);
        Assert.Equal(0, reader.Rounds);
        double rmsDb = 20 * Math.Log10(Math.Sqrt(sum / frames) / 32768);
        Assert.InRange(rmsDb, wavRmsDb - 0.3, wavRmsDb + 0.3);

        // Round the seam: the next frame read is the first again, and the step there is an ordinary one.
        reader.Read(buffer.AsSpan(0, 1));
        Assert.Equal(1, reader.Rounds);
        Assert.Equal(first, buffer[0]);
        double meanStep = steps / (frames - 1);
        Assert.True(Math.Abs(first - last) < 3 * meanStep, $"{name}: the seam steps {Math.Abs(first - last)}, the mean step is {meanStep:F0}");
    }
}
