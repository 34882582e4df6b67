/*
 * Boots the shipped world scene headless and compares it with the game's config tables and with
 * the markdown tables in docs/content.md. Table cuts a section into rows of cells and Position
 * turns a cell into coordinates, giving the first test its expected places by id. That test walks
 * the config rows, so a row with no scene object or no documented place fails. The second test
 * moves the camera over the painted tiles and waits on GameRig.Settle for pictures to load and
 * unload. Both pass start: false, because the world scene is already loaded before the start
 * button is tapped.
 */
using System.Globalization;
using System.Numerics;
using System.Text.RegularExpressions;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Physics2D;
using ShellWander.Engine.Rendering.Text;

namespace ShellWander.Tests.World;

/// <summary>The shipped world scene holds an object for every town, spawn point and box the tables name, where docs/content.md puts it.</summary>
public sealed class GameSceneContentTests
{
    private static readonly string Content = File.ReadAllText(Path.Combine(AssetFolders.Locate(), "..", "docs", "content.md"));

    /// <summary>Rows of the markdown table under the heading: the cells of each row.</summary>
    private static List<string[]> Table(string heading)
    {
        var rows = new List<string[]>();
        // A heading that isn't in the text gives index -1, and the slice then throws, so a renamed
        // section fails loudly instead of yielding no rows.
        foreach (var line in Content[Content.IndexOf(heading, StringComparison.Ordinal)..].Split('\n').Skip(1))
        {
            // Prose between the heading and its table is passed over; once rows have been read,
            // the first line without a leading pipe ends the table.
            if (!line.StartsWith('|')) { if (rows.Count > 0) break; continue; }
            var cells = line.Trim().Trim('|').Split('|').Select(c => c.Trim().Trim('`')).ToArray();
            // Drops the separator row: cells such as "---" or ":--" trim down to nothing.
            if (cells.All(c => c.Trim('-', ':', ' ').Length == 0)) continue;
            rows.Add(cells);
        }
        // The first row kept is the column header, not data.
        return rows.Skip(1).ToList();
    }

    private static Vector2 Position(string cell)
    {
        // Takes the first pair in the cell, so "(12.5, -3)" gives X 12.5 and Y -3. Without a match
        // the groups are empty and float.Parse throws.
        var m = Regex.Match(cell, @"\((-?[\d.]+),\s*(-?[\d.]+)\)");
        return new Vector2(float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Y);

    [Fact]
    public void Every_town_spawn_point_and_box_of_the_tables_is_in_the_scene_where_the_world_bible_places_it()
    {
        using var rig = new GameRig(start: false);
        var tables = ConfigManager.Configs;
        var towns = Table("### Towns").ToDictionary(r => r[0], r => Position(r[2]));
        var spawns = Table("### Spawn points of the monsters").ToDictionary(r => int.Parse(r[0], CultureInfo.InvariantCulture), r => Position(r[4]));
        var boxes = Table("### Floating boxes").ToDictionary(r => int.Parse(r[0], CultureInfo.InvariantCulture), r => Position(r[2]));

        Assert.Same(rig.Find["Map"], rig.Scene.mapRoot);
        Assert.Same(rig.Find["FloatParent"], rig.Scene.floatRoot);
        foreach (var row in tables.TBTown.DataList)
        {
            var town = rig.Find["Map/" + row.Id];
            Assert.Equal(towns[row.Id], Flat(town.Transform.Position));
            Assert.NotNull(town.GetComponentInChildren<TextRenderer>());
            Assert.NotNull(town.Find(GameScene.ParticlePointName));
        }
        foreach (var row in tables.TBMonster.DataList)
        {
            var point = rig.Scene.FindSpawnPoint(row);
            Assert.True(point is not null, $"monster {row.Id}: no spawn point {row.MapId}/point/{row.Point}");
            Assert.Equal(spawns[row.Id], Flat(point!.Transform.Position));
        }
        var map = tables.TBMap.Get(1);
        foreach (var row in tables.TBFloatBox.DataList)
        {
            var box = rig.Find["FloatParent/" + row.Id];
            Assert.Equal(Tortoise.BoxTag, box.Tag);
            Assert.True(box.GetComponent<Collider2D>() is { IsTrigger: true }, $"box {row.Id} has no trigger collider");
            Assert.Equal(boxes[row.Id], Flat(box.Transform.Position));
            Assert.InRange(box.Transform.Position.X, map.XLimit.X, map.XLimit.Y);
            Assert.InRange(box.Transform.Position.Y, map.YLimit.X, map.YLimit.Y);
        }
        // Each box row was found above under its own id, so an equal count means the scene holds
        // no box the table doesn't name.
        Assert.Equal(tables.TBFloatBox.DataList.Count, rig.Find["FloatParent"].Transform.ChildCount);
    }

    [Fact]
    public void The_painted_tiles_cover_the_map_load_near_the_camera_only_and_every_picture_of_the_scene_loads()
    {
        using var rig = new GameRig(start: false);
        var tiles = rig.Find["MapTiles"];
        // The painted area is 256 by 320 units, so 32-unit tiles make 8 columns by 10 rows, named
        // map_0_0 to map_7_9.
        Assert.Equal(80, tiles.Transform.ChildCount);
        string assets = ShellWander.Engine.Assets.AssetFolders.Locate();
        var streamed = tiles.GetComponentsInChildren<MapSprite>(true).ToList();
        Assert.Equal(80, streamed.Count);
        foreach (var t in streamed)
        {
            Assert.True(t.streamMargin > 0, t.GameObject.Name + " is not streamed");
            // Files are checked on disk because only tiles near the camera load, so a missing far
            // picture would otherwise go unnoticed.
            Assert.True(File.Exists(Path.Combine(assets, "Res", t.sprite + ".png")), t.sprite + " is missing");
        }
        rig.UntilPictures(rig.Find["Map"]);
        rig.UntilPictures(rig.Find["FloatParent"]);
        // Corner tiles sit at the painted area's corners (x -128..128, y -160..160), 32 units a side.
        Assert.Equal(new Vector2(-112, -144), Flat(rig.Find["MapTiles/map_0_0"].Transform.Position));
        Assert.Equal(new Vector2(112, 144), Flat(rig.Find["MapTiles/map_7_9"].Transform.Position));

        // Around the camera the tiles come in; the far corner stays unloaded.
        var camera = UIMain.MainCamera()!;
        // Inside map_0_0, which spans x -128..-96 and y -160..-128.
        camera.Transform.Position = new Vector3(-100, -130, camera.Transform.Position.Z);
        var near = streamed.Single(t => t.GameObject.Name == "map_0_0");
        var far = streamed.Single(t => t.GameObject.Name == "map_7_9");
        rig.Settle(() => near.Renderer!.Sprite is not null, "the tile under the camera");
        Assert.False(far.IsLoaded);
        Assert.True(near.Renderer!.TryGetWorldBounds(out var b));
        // Tiles stand 32 units apart, so a narrower picture would leave a gap; a slight overlap is
        // allowed.
        Assert.InRange(b.Width, 32f, 32.2f);
        int loaded = streamed.Count(t => t.IsLoaded);
        Assert.InRange(loaded, 4, 30);

        // The camera crosses the map: the tiles it left are let go, those it reached arrive.
        camera.Transform.Position = new Vector3(100, 130, camera.Transform.Position.Z);
        // Both conditions are awaited, since the new tile's arrival and the old one's release need
        // not fall in the same frame.
        rig.Settle(() => far.Renderer!.Sprite is not null && !near.IsLoaded, "the tiles to follow the camera");
        Assert.Null(near.Renderer.Sprite);
        Assert.InRange(streamed.Count(t => t.IsLoaded), 4, 30);
    }
}
