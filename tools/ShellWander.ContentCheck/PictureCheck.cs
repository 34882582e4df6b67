using cfg;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Rendering;

namespace ShellWander.ContentCheck;

/// <summary>
/// Every picture the tables name must exist, found the way the game will address it: role portraits and heads,
/// box portraits, NPC portraits and item icons join a folder constant of <see cref="AssetPath"/> and the table's
/// name; monster map figures, collection-site art and town icons are whole addresses below "Assets/Res/"; all get
/// ".png". The race badges "Wu_&lt;Race&gt;" of every race a role lists must be sprites of the common atlas.
/// </summary>
public static class PictureCheck
{
    public static IReadOnlyList<ConfigProblem> Run(Tables tables, string assetsRoot)
    {
        var problems = new List<ConfigProblem>();

        void Picture(string table, string row, string field, string relative)
        {
            string address = AssetPath.ResPath + "/" + relative + AssetEx.Png;
            string key;
            try { key = AssetAddress.ToKey(address); }
            catch (AssetAddressException e)
            {
                problems.Add(new ConfigProblem(table, row, field, e.Message));
                return;
            }
            if (!File.Exists(Path.Combine(assetsRoot, key)))
                problems.Add(new ConfigProblem(table, row, field, $"the picture {address} does not exist"));
        }

        foreach (var r in tables.TBRole.DataList)
        {
            string row = r.Id.ToString();
            // A human (or a beast in human form) has a portrait and a head; a beast's own picture is both.
            if (r.RoleIcon.Length > 0)
            {
                Picture("tbrole.json", row, "roleIcon", AssetPath.RoleIconPath + r.RoleIcon);
                Picture("tbrole.json", row, "roleIcon", AssetPath.RoleIconPath + r.RoleIcon + "_head");
            }
            if (r.PetIcon.Length > 0) Picture("tbrole.json", row, "petIcon", AssetPath.RoleIconPath + r.PetIcon);
            if (r.RoleIcon.Length == 0 && r.PetIcon.Length == 0)
                problems.Add(new ConfigProblem("tbrole.json", row, "roleIcon", "the role names no picture (roleIcon and petIcon are both empty)"));
        }
        foreach (var n in tables.TBNpc.DataList)
            Picture("tbnpc.json", n.Id.ToString(), "npcIcon", AssetPath.NpcIconPath + n.NpcIcon);
        foreach (var i in tables.TBItem.DataList)
            Picture("tbitem.json", i.Id.ToString(), "icon", AssetPath.ItemIconPath + i.Icon);
        foreach (var b in tables.TBFloatBox.DataList)
            if (b.Icon.Length > 0) Picture("tbfloatbox.json", b.Id.ToString(), "icon", AssetPath.RoleIconPath + b.Icon);
        foreach (var m in tables.TBMonster.DataList)
            Picture("tbmonster.json", m.Id.ToString(), "icon", m.Icon);
        foreach (var c in tables.TbCollect.DataList)
            Picture("tbcollect.json", c.Id.ToString(), "areaIcon", c.AreaIcon);
        foreach (var t in tables.TBTown.DataList)
            foreach (var icon in t.IconList) Picture("tbtown.json", t.Id, "iconList", icon);

        CheckRaceBadges(tables, assetsRoot, problems);
        return problems;
    }

    private static void CheckRaceBadges(Tables tables, string assetsRoot, List<ConfigProblem> problems)
    {
        string atlasKey = AssetAddress.ToKey(AssetPath.SpriteAtlas + AtalsName.Common + AssetEx.Spriteatlas);
        string atlasPath = Path.Combine(assetsRoot, atlasKey);
        AtlasDefinition atlas;
        try
        {
            atlas = AtlasDefinition.Parse(File.ReadAllText(atlasPath), atlasKey);
            if (!File.Exists(Path.Combine(assetsRoot, atlas.ImageKey(atlasKey))))
                problems.Add(new ConfigProblem(atlasKey, null, "image", $"the atlas picture {atlas.ImageKey(atlasKey)} does not exist"));
        }
        catch (Exception e) when (e is IOException or InvalidDataException or AssetAddressException)
        {
            problems.Add(new ConfigProblem(atlasKey, null, null, "the common atlas, which holds the race badges, cannot be read: " + e.Message));
            return;
        }
        var names = atlas.Sprites.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        foreach (var r in tables.TBRole.DataList)
            foreach (int race in r.Race)
            {
                string badge = "Wu_" + (Enum.IsDefined(typeof(eRaceType), race) ? ((eRaceType)race).ToString() : race.ToString());
                if (!names.Contains(badge))
                    problems.Add(new ConfigProblem("tbrole.json", r.Id.ToString(), "race", $"the race badge \"{badge}\" is not a sprite of the atlas {atlasKey}"));
            }
    }
}
