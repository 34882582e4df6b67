/*
 * Draws a fixed table of emoji SVGs from an unpacked package as 256 px PNG icons, sorted into
 * group folders, and writes a tab-separated index and the licence beside them. RenderAll drives
 * the run: it checks the whole table for missing sources and repeated names before anything is
 * drawn, then hands one row at a time to Render. The index and licence follow only when every
 * picture has been saved, so an exception on the way leaves those two unwritten by that run. The
 * package object supplies the source folder and the licence text, while Render loads the SVG files
 * itself.
 */
using System.Text;
using SkiaSharp;
using Svg.Skia;

namespace ShellWander.Art;

/// <summary>Renders the game's icon set from the colour ("modern") Fluent emoji SVGs of the npm package
/// fluentui-emoji (MIT) into assets/Res/Icons/&lt;Group&gt;/&lt;name&gt;.png at 256 px, with the mapping file
/// icons.tsv and the licence beside them. Only the rendered pictures are kept in the repository.</summary>
internal static class IconSet
{
    /// <summary>
    /// Side of the output square in pixels; Render derives its scale and centre from it. The index
    /// header spells out "256 px" as plain text, so a change here needs the same change there.
    /// </summary>
    const int Size = 256;

    /// <summary>Group, icon name, source SVG (file name in icons/modern without ".svg"), the emoji it shows.</summary>
    static readonly (string Group, string Name, string Source, string Emoji)[] Icons =
    {
        // the tortoise and the spirit beasts
        ("Beasts", "turtle", "turtle", "🐢"),
        ("Beasts", "fox", "fox", "🦊"),
        ("Beasts", "dragon", "dragon", "🐉"),
        ("Beasts", "dragon_face", "dragon-face", "🐲"),
        ("Beasts", "rabbit", "rabbit", "🐇"),
        ("Beasts", "deer", "deer", "🦌"),
        ("Beasts", "bird", "bird", "🐦"),
        ("Beasts", "swan", "swan", "🦢"),
        ("Beasts", "peacock", "peacock", "🦚"),
        ("Beasts", "cat", "cat", "🐈"),
        ("Beasts", "panda", "panda", "🐼"),
        ("Beasts", "tiger", "tiger", "🐅"),
        ("Beasts", "snake", "snake", "🐍"),
        ("Beasts", "owl", "owl", "🦉"),
        ("Beasts", "unicorn", "unicorn", "🦄"),
        ("Beasts", "monkey", "monkey", "🐒"),
        ("Beasts", "wolf", "wolf", "🐺"),
        // people: faces and roles
        ("People", "farmer", "farmer-default", "🧑‍🌾"),
        ("People", "cook", "cook-default", "🧑‍🍳"),
        ("People", "mage", "person-mage-default", "🧙"),
        ("People", "ninja", "ninja-default", "🥷"),
        ("People", "guard", "guard-default", "💂"),
        ("People", "prince", "prince-default", "🤴"),
        ("People", "princess", "princess-default", "👸"),
        ("People", "old_man", "old-man-default", "👴"),
        ("People", "old_woman", "old-woman-default", "👵"),
        ("People", "child", "child-default", "🧒"),
        ("People", "elf", "person-elf-default", "🧝"),
        ("People", "fairy", "person-fairy-default", "🧚"),
        // monsters
        ("Monsters", "ogre", "ogre", "👹"),
        ("Monsters", "goblin", "goblin", "👺"),
        ("Monsters", "ghost", "ghost", "👻"),
        ("Monsters", "skull", "skull", "💀"),
        ("Monsters", "bat", "bat", "🦇"),
        ("Monsters", "spider", "spider", "🕷️"),
        ("Monsters", "alien", "alien", "👽"),
        ("Monsters", "alien_monster", "alien-monster", "👾"),
        ("Monsters", "troll", "troll", "🧌"),
        ("Monsters", "zombie", "person-zombie", "🧟"),
        ("Monsters", "vampire", "person-vampire-default", "🧛"),
        ("Monsters", "pumpkin_lantern", "jack-o-lantern", "🎃"),
        // towns and buildings
        ("Buildings", "castle", "castle", "🏰"),
        ("Buildings", "palace", "japanese-castle", "🏯"),
        ("Buildings", "house", "house", "🏠"),
        ("Buildings", "house_garden", "house-with-garden", "🏡"),
        ("Buildings", "shrine", "shinto-shrine", "⛩️"),
        ("Buildings", "temple", "hindu-temple", "🛕"),
        ("Buildings", "hall", "classical-building", "🏛️"),
        ("Buildings", "tent", "tent", "⛺"),
        ("Buildings", "hut", "hut", "🛖"),
        ("Buildings", "factory", "factory", "🏭"),
        // items
        ("Items", "gem", "gem-stone", "💎"),
        ("Items", "herb", "herb", "🌿"),
        ("Items", "clover", "four-leaf-clover", "🍀"),
        ("Items", "seedling", "seedling", "🌱"),
        ("Items", "rice", "sheaf-of-rice", "🌾"),
        ("Items", "mushroom", "mushroom", "🍄"),
        ("Items", "apple", "red-apple", "🍎"),
        ("Items", "peach", "peach", "🍑"),
        ("Items", "carrot", "carrot", "🥕"),
        ("Items", "fish", "fish", "🐟"),
        ("Items", "tropical_fish", "tropical-fish", "🐠"),
        ("Items", "meat", "meat-on-bone", "🍖"),
        ("Items", "egg", "egg", "🥚"),
        ("Items", "bread", "bread", "🍞"),
        ("Items", "dumpling", "dumpling", "🥟"),
        ("Items", "moon_cake", "moon-cake", "🥮"),
        ("Items", "honey", "honey-pot", "🍯"),
        ("Items", "wood", "wood", "🪵"),
        ("Items", "rock", "rock", "🪨"),
        ("Items", "feather", "feather", "🪶"),
        ("Items", "bone", "bone", "🦴"),
        ("Items", "shell", "spiral-shell", "🐚"),
        ("Items", "scroll", "scroll", "📜"),
        ("Items", "potion", "alembic", "⚗️"),
        ("Items", "vial", "test-tube", "🧪"),
        ("Items", "crystal", "crystal-ball", "🔮"),
        ("Items", "key", "key", "🔑"),
        ("Items", "old_key", "old-key", "🗝️"),
        ("Items", "coin", "coin", "🪙"),
        ("Items", "money_bag", "money-bag", "💰"),
        ("Items", "gift", "wrapped-gift", "🎁"),
        ("Items", "box", "package", "📦"),
        ("Items", "tea", "teacup-without-handle", "🍵"),
        // signs the screens use
        ("Signs", "star", "glowing-star", "🌟"),
        ("Signs", "sparkles", "sparkles", "✨"),
        ("Signs", "heart", "red-heart", "❤️"),
        ("Signs", "fire", "fire", "🔥"),
        ("Signs", "droplet", "droplet", "💧"),
        ("Signs", "sun", "sun", "☀️"),
        ("Signs", "moon", "crescent-moon", "🌙"),
        ("Signs", "hourglass", "hourglass-not-done", "⏳"),
        ("Signs", "trophy", "trophy", "🏆"),
        ("Signs", "crown", "crown", "👑"),
        ("Signs", "map", "world-map", "🗺️"),
        ("Signs", "compass", "compass", "🧭"),
        ("Signs", "lantern", "red-paper-lantern", "🏮"),
    };

    /// <summary>
    /// Throws InvalidOperationException when the table and the package disagree, or when an SVG
    /// gives no picture. The package is only read here and is not disposed, so that stays with the
    /// caller.
    /// </summary>
    public static void RenderAll(EmojiPackage emoji)
    {
        string modern = emoji.Modern;
        string outRoot = Repo.Assets("Res", "Icons");
        // Collects all missing sources first, so one error names the full list instead of stopping
        // at the first gap.
        var missing = Icons.Where(i => !File.Exists(Path.Combine(modern, i.Source + ".svg"))).Select(i => i.Source).ToList();
        if (missing.Count > 0) throw new InvalidOperationException("the package lacks: " + string.Join(", ", missing));
        // The key is group plus name, because that pair becomes the output path: the same name may
        // appear in two groups, but twice within one group the second picture would overwrite the
        // first.
        var dupes = Icons.GroupBy(i => i.Group + "/" + i.Name).Where(g => g.Count() > 1).Select(g => g.Key).ToList();
        if (dupes.Count > 0) throw new InvalidOperationException("icon names used twice: " + string.Join(", ", dupes));

        // Source and output names are independent. The row for palace, for example, reads
        // japanese-castle.svg and writes Buildings/palace.png.
        foreach (var icon in Icons)
            Render(Path.Combine(modern, icon.Source + ".svg"), Path.Combine(outRoot, icon.Group, icon.Name + ".png"));

        var map = new StringBuilder();
        // Two comment lines starting with "#" come first, then the column names, then the data.
        // The licence file named in this text must match the one passed to WriteLicence below.
        map.Append("# Icon set: rendered at 256 px from the colour (\"modern\") SVGs of the npm package ")
           .Append(EmojiPackage.Name).Append(' ').Append(EmojiPackage.Version).Append(" (MIT, see LICENSE-fluentui-emoji.txt).\n")
           .Append("# Made by tools/art/ShellWander.Art (target \"icons\"). Columns: icon (address under Res/Icons, no extension), source SVG, emoji.\n")
           .Append("icon\tsource\temoji\n");
        // One row per icon with tabs between the columns, such as Buildings/palace,
        // icons/modern/japanese-castle.svg and the emoji. The explicit line feed keeps the file
        // identical on every platform, which AppendLine would not.
        foreach (var i in Icons) map.Append(i.Group).Append('/').Append(i.Name).Append('\t').Append("icons/modern/").Append(i.Source).Append(".svg\t").Append(i.Emoji).Append('\n');
        File.WriteAllText(Path.Combine(outRoot, "icons.tsv"), map.ToString());
        // File.WriteAllText knows nothing of the list of outputs, so the index is added by hand;
        // WriteLicence adds its own file.
        Outputs.Written.Add(Path.Combine(outRoot, "icons.tsv"));

        emoji.WriteLicence(Path.Combine(outRoot, "LICENSE-fluentui-emoji.txt"), "The pictures in this folder");
        Console.WriteLine($"icons: {Icons.Length} rendered from {modern}");
    }

    /// <summary>Draws one SVG centred into a transparent 256 x 256 picture, scaled to fit with a small margin.</summary>
    static void Render(string svgPath, string outPath)
    {
        // Loads straight from the file, without the package's picture cache or any recolouring.
        // The picture belongs to svg, which therefore has to live until the drawing below is done.
        using var svg = SKSvg.CreateFromFile(svgPath);
        var pic = svg.Picture ?? throw new InvalidOperationException($"{svgPath} did not load");
        var r = pic.CullRect;
        const float margin = 6;
        // The smaller ratio wins, so the longer side fills the 244 px left between the margins and
        // the proportions hold. A 32 x 32 box gets 244 / 32 = 7.625; a 64 x 32 box would get
        // 3.8125 and come out 244 x 122.
        float scale = Math.Min((Size - 2 * margin) / r.Width, (Size - 2 * margin) / r.Height);
        using var outPic = new Picture(Size, Size);
        var c = outPic.Canvas;
        // Canvas transforms act on the drawing in reverse order: the source centre moves to zero,
        // is scaled, and then moves to the middle of the output. For a 32 x 32 box the corner (0,
        // 0) becomes (-16, -16), then (-122, -122), then (6, 6), which is exactly the margin.
        // Swapping the steps would push the icon off centre.
        c.Translate(Size / 2f, Size / 2f);
        c.Scale(scale);
        c.Translate(-r.MidX, -r.MidY);
        c.DrawPicture(pic);
        outPic.Save(outPath);
    }

}
