/*
 * Checks that what the game plays by name can be found on disk, with no sound actually played.
 * Sound ids go through a row of the shipped table, whose path is then resolved, while music names
 * are resolved as they stand.
 */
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
}
