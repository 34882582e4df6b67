/*
 * Describes the game's art as data: portraits, item icons, gathering sites, towns and map figures,
 * each built by layering emoji drawings, recolouring them and adding painted touches. Small
 * factory methods fix the output folder, kind and usual placement, and iterator methods call them
 * and adjust the result through with-expressions. All() runs the iterators in a fixed order and
 * returns one list. Nothing is drawn while the list is built: the lambdas stored in a Pic take a
 * canvas and run only when a renderer calls them. The shared state is a handful of read-only
 * recolour rules.
 */
using SkiaSharp;
using static ShellWander.Art.Palette;
using static ShellWander.Art.Scene;

namespace ShellWander.Art;

// The table: one entry per picture of tools/art/icons-needed.txt (a portrait with a head counts for two).
internal static partial class Pictures
{
    /// <summary>
    /// Folder prefixes that the factories join to an id by plain concatenation, so each one has to
    /// keep its trailing slash. Lihui + "h_shitou" gives "UI/ImageAndAtlas/Lihui/h_shitou", with no
    /// file extension. Monster lies under Sprites, unlike the others.
    /// </summary>
    const string Lihui = "UI/ImageAndAtlas/Lihui/", Npc = "UI/ImageAndAtlas/NPC/", Items = "UI/ImageAndAtlas/Item/",
        Collect = "UI/ImageAndAtlas/Collect/", Town = "UI/ImageAndAtlas/Town/", Monster = "Sprites/Monster/";

    // ---------------------------------------------------------------- shorthands

    static Recolour R(string key, params Recolour.Rule[] rules) => Recolour.Of(key, rules);

    /// <summary>
    /// Builds a rule that picks colours by hue band in degrees and moves them to one hue. A band
    /// may have from larger than to, as in H(350, 60, ...), for a range that crosses 0 through red.
    /// sat and light are factors, with 1 meaning unchanged, while lift is an offset whose neutral
    /// value is 0. minSat is the saturation floor, so near-grey colours need G instead.
    /// </summary>
    static Recolour.Hue H(float from, float to, float hue, float sat = 1, float light = 1, float lift = 0, float minSat = 12) => new(from, to, hue, sat, light, lift, minSat);

    /// <summary>
    /// The counterpart of H for colours with little or no saturation, where hue is no use for
    /// picking. It selects by a saturation ceiling and a lightness range, then tints with the given
    /// hue and saturation. Here sat is the saturation to give, such as 14 or 55, and not a factor
    /// as it is in H.
    /// </summary>
    static Recolour.Grey G(float maxSat, float minLight, float maxLight, float hue, float sat, float light = 1, float lift = 0) => new(maxSat, minLight, maxLight, hue, sat, light, lift);

    /// <summary>
    /// Takes position and size from the shared Bust constants, so different half-length sources
    /// land in the same place and props given in figure units can be placed alike on them.
    /// </summary>
    static Layer Bust(string src, Recolour? rc = null) => new(src, BustX, BustY, BustSide, Colour: rc);

    /// <summary>
    /// For sources that show a head without a body. The fixed placement is matched to the robe and
    /// crop of HeadRobe, so changing these numbers means checking those too.
    /// </summary>
    static Layer HeadOnly(string src, Recolour? rc = null) => new(src, 256, 318, 330, Colour: rc);

    /// <summary>
    /// For a whole animal as the main figure. Only size and y can be changed, as x stays at 256; a
    /// smaller size usually goes with a new y, as with the fox at 360 and 345.
    /// </summary>
    static Layer Beast(string src, Recolour? rc = null, float size = 400, float y = 330) => new(src, 256, y, size, Colour: rc);

    /// <summary>A prop in the main figure's units.</summary>
    static Layer F(string src, float x, float y, float size, float rot = 0, Recolour? rc = null, bool behind = false, bool flip = false) =>
        new(src, x, y, size, rot, flip, rc, behind, OnFigure: true);

    /// <summary>A layer in picture pixels.</summary>
    static Layer P(string src, float x, float y, float size, float rot = 0, Recolour? rc = null, bool flip = false, byte alpha = 255) =>
        new(src, x, y, size, rot, flip, rc, Alpha: alpha);

    /// <summary>
    /// Sets Head as well as the portrait path, so one entry names two pictures: "h_tieniu" gives
    /// "h_tieniu" and "h_tieniu_head". Crop is left at its default here, and entries whose face
    /// sits off centre set their own in a with-expression.
    /// </summary>
    static Pic Human(string id, string emoji, Theme t, Layer fig, params Layer[] props) =>
        new(Kind.Portrait, Lihui + id, emoji) { Theme = t, Figure = fig, Props = props, Head = Lihui + id + "_head" };

    /// <summary>
    /// Gives a body to a head-only figure by painting a robe behind it. The optional extra decor
    /// runs after the robe, so it lies on top of the cloth but still behind the head. Both Behind
    /// and Crop are overwritten, so values set on p beforehand are lost. A later with-expression
    /// may replace Crop, but replacing Behind would remove the robe; pass the decor as more
    /// instead.
    /// </summary>
    static Pic HeadRobe(Pic p, SKColor main, SKColor trim, Decor? more = null) => p with
    {
        Behind = (c, px) => { Robe(c, main, trim); more?.Invoke(c, px); },
        Crop = (16, 20, 37),
    };

    /// <summary>
    /// Takes the id with its "p_" prefix already in place, unlike HumanForm. No Head path is set
    /// because the one picture serves as both portrait and head.
    /// </summary>
    static Pic SpiritBeast(string id, string emoji, Theme t, Layer fig, params Layer[] props) =>
        new(Kind.Portrait, Lihui + id, emoji) { Theme = t, Figure = fig, Props = props, Spirit = true };

    /// <summary>
    /// Takes the bare id and adds the prefix and suffix itself: "wumao" becomes "p_wumao_human" and
    /// "p_wumao_human_head". Passing "p_wumao" would double the prefix. badge names the drawing of
    /// the beast this person belongs to, and badgeColour should be the same recolour as the beast's
    /// own portrait, or null if that has none, so that the two match.
    /// </summary>
    static Pic HumanForm(string id, string emoji, Theme t, Layer fig, string badge, Recolour? badgeColour, params Layer[] props) =>
        new(Kind.Portrait, Lihui + "p_" + id + "_human", emoji) { Theme = t, Figure = fig, Props = props, Spirit = true, Badge = badge, BadgeColour = badgeColour, Head = Lihui + "p_" + id + "_human_head", Crop = (16, 11.5f, 25) };

    /// <summary>
    /// Fixes the theme to FogTheme, so opponents share one background and an entry chooses only its
    /// figure and props.
    /// </summary>
    static Pic Opponent(string id, string emoji, Layer fig, params Layer[] props) =>
        new(Kind.Portrait, Lihui + id, emoji) { Theme = FogTheme, Figure = fig, Props = props };

    /// <summary>
    /// Differs from Human in setting no Head, so an entry stands for one picture. The figure need
    /// not be a person: a shrine, a cat and a star are used too.
    /// </summary>
    static Pic Box(string id, string emoji, Theme t, Layer fig, params Layer[] props) =>
        new(Kind.Portrait, Lihui + id, emoji) { Theme = t, Figure = fig, Props = props };

    /// <summary>
    /// Same shape as Box but writes to the NPC folder.
    /// </summary>
    static Pic NpcCard(string id, string emoji, Theme t, Layer fig, params Layer[] props) =>
        new(Kind.Portrait, Npc + id, emoji) { Theme = t, Figure = fig, Props = props };

    /// <summary>
    /// Has no main figure or theme; the whole icon is made of Props, listed from back to front.
    /// </summary>
    static Pic Item(string id, string emoji, params Layer[] layers) => new(Kind.Item, Items + id, emoji) { Props = layers };

    /// <summary>
    /// Size comes before x and y here, the reverse of F and P, because most icons change only the
    /// size. I("red-envelope", rc, 200, 128, 136, -8) means size 200 at (128, 136), turned by -8.
    /// Entries that skip the recolour use named arguments to avoid mixing the numbers up.
    /// </summary>
    static Layer I(string src, Recolour? rc = null, float size = 228, float x = 128, float y = 122, float rot = 0) => new(src, x, y, size, rot, Colour: rc);

    // ---------------------------------------------------------------- colour remaps used more than once

    static readonly Recolour FogGrey = R("fog grey", new Recolour.All(Sat: 0.28f, Light: 1.02f, ToHue: 255, Pull: 0.6f));
    /// <summary>
    /// Used by the cat portrait, the badge of its human form and the cat in the jar, so a change
    /// here keeps the three alike.
    /// </summary>
    static readonly Recolour GreyBlueCat = R("grey-blue coat", H(350, 60, 212, 0.38f, 1.02f));
    /// <summary>
    /// The band from 350 to 45 covers reds and oranges, which are gathered at hue 40 and made paler
    /// and lighter to give gold with white.
    /// </summary>
    static readonly Recolour GoldTiger = R("gold-white coat", H(350, 45, 40, 0.7f, 1.12f, 6));
    /// <summary>
    /// Moves the green band to red and raises saturation and lightness a little, since a plain hue
    /// change would leave the scales dull.
    /// </summary>
    static readonly Recolour RedDragon = R("red scales", H(110, 200, 6, 1.15f, 1.18f, 4));
    /// <summary>
    /// Moves the blue band to an orange-red; colours outside 160 to 250 are left as they are.
    /// </summary>
    static readonly Recolour KoiFish = R("gold-red koi", H(160, 250, 16, 1.15f, 1.05f));
    /// <summary>
    /// Whitens by removing colour: a factor of 0.08 takes a saturation of 50 down to 4, and the
    /// light factor and lift then brighten what is left. The band from 265 to 20 runs through pink
    /// and red, the colours of the flamingo it is applied to.
    /// </summary>
    static readonly Recolour WhiteCrane = R("white plumage", H(265, 20, 30, 0.08f, 1.2f, 10));
    /// <summary>
    /// Only the hue moves here, as both factors are 1, so the shading of the drawing is kept.
    /// </summary>
    static readonly Recolour TealSnake = R("teal scales", H(100, 200, 168, 1.0f, 1.0f));
    /// <summary>
    /// Keeps 0.16 of the saturation, which turns brown into a warm grey instead of a neutral one.
    /// </summary>
    static readonly Recolour GreyOwl = R("grey feathers", H(345, 35, 30, 0.16f, 1.05f));

    // ---------------------------------------------------------------- the list

    static List<Pic> All()
    {
        // A new list with new Pic objects is built on each call. Ids are not compared with each
        // other, so a path used in two groups would simply appear twice; keep each id to one
        // entry.
        var list = new List<Pic>();
        // The group methods are lazy iterators, and AddRange is what runs them to the end. An
        // exception while an entry is being built therefore surfaces here, and no partial list is
        // returned.
        list.AddRange(Companions());
        list.AddRange(Beasts());
        list.AddRange(Opponents());
        list.AddRange(Boxes());
        list.AddRange(Npcs());
        list.AddRange(ItemIcons());
        list.AddRange(Sites());
        list.AddRange(Towns());
        // A new group method has to be added to this sequence, as nothing else in the table
        // collects the entries.
        list.AddRange(MapFigures());
        return list;
    }

    /// <summary>
    /// The with-expression after a factory call works on a copy of its result, so what is set there
    /// wins over the factory's value. Jumping between F and P matters in these entries: F counts in
    /// the figure's own units, where 16 is the middle, and P counts in picture pixels, where 256
    /// is.
    /// </summary>
    static IEnumerable<Pic> Companions()
    {
        // The staff goes in Behind and the headband in Front, so the body hides part of the staff
        // while the band lies over the hair. Crop is shifted to x 17.5 because the raised hand
        // pushes the face off the middle.
        yield return Human("h_yunsheng", "boy*", WoodTheme, Bust("man-raising-hand-light", R("jade shirt", H(170, 250, 150, 0.85f, 1.0f))))
            with { Behind = (c, px) => Staff(c, 20.5f, 33, 30.5f, 9, 1.1f, WoodLight), Front = (c, px) => Headband(c, 18.2f, 6.4f, 7.4f, Hex("#3fb6a8")),
                   Crop = (17.5f, 13, 23), Note = "waving youth with a teal headband and a staff on his back" };
        // The herb is listed before the basket so that the basket covers its lower part and it
        // seems to stick out of it.
        yield return Human("h_xiaoman", "girl*", WoodTheme.With(WaterTheme), Bust("woman-tipping-hand-light", R("teal dress", H(220, 300, 165, 0.8f, 1.05f))),
                F("herb", 26, 23.5f, 9, 10), F("basket", 26.5f, 27.5f, 11), F("blossom", 22.5f, 6.5f, 5.5f))
            with { Crop = (15.5f, 13, 23), Note = "girl with a herb basket and a flower in her hair" };
        // behind is passed by name because rot and rc come before it in F. It puts the pick at the
        // miner's back, while other props lie over the figure.
        yield return Human("h_tieniu", "man factory worker*", EarthTheme, Bust("man-construction-worker-light", R("earth vest", H(25, 60, 32, 0.85f, 0.95f))),
                F("pick", 25, 13, 17, -10, behind: true))
            with { Note = "burly miner in a hard hat, a big pick over his shoulder" };
        yield return Human("h_yanfei", "ninja*", MetalTheme, Bust("ninja-light"), F("crossed-swords", 26, 27, 8))
            with { Note = "swordswoman in black, sword on her back" };
        yield return Human("h_moshusheng", "man student*", WaterTheme, Bust("man-student-light", R("ink-blue robe", H(230, 300, 215, 0.9f, 1.05f))),
                F("books", 24.5f, 27, 11, -6))
            with { Note = "thin scholar in a square cap, holding a stack of books" };
        yield return Human("h_liuqingqing", "woman singer*", WoodTheme, Bust("woman-raising-hand-light", R("rose dress", H(230, 300, 335, 0.95f, 1.05f))),
                F("violin", 25.5f, 24, 15, 20))
            with { Crop = (17, 13, 23), Note = "singer in a bright dress with a horse-head fiddle" };
        yield return Human("h_shitou", "man factory worker*", FireTheme, Bust("man-factory-worker-light"), F("hammer", 6, 26, 10, -20))
            with { Front = (c, px) => { Soot(c, 12.5f, 16.5f); Soot(c, 20.5f, 17.5f); }, Note = "smith's apprentice with soot on his cheeks and a small hammer" };
        yield return Human("h_haitang", "woman pilot*", WaterTheme, Bust("woman-pilot-light", R("sea-blue coat", H(220, 290, 205, 1.0f, 1.08f))),
                F("compass", 25.5f, 27.5f, 8))
            with { Note = "sailor in a captain's cap with a compass at her waist" };
        // HeadOnly and HeadRobe belong together: without the robe, the head would float with
        // nothing below it.
        yield return HeadRobe(Human("h_zhaosan", "man*", MetalTheme.With(EarthTheme), HeadOnly("man-beard-light"), P("bow-and-arrow", 390, 505, 190, 10)),
                Hex("#9c6b3f"), Hex("#e8d2a8"))
            with { Note = "old hunter with a full beard in a fur-trimmed coat, bow and arrows" };
        yield return Human("h_tianxiaohe", "woman farmer*", WoodTheme.With(EarthTheme), Bust("woman-farmer-light"), F("sheaf-of-rice", 5.5f, 25, 11, -8))
            with { Note = "farm girl in a straw hat with a hoe and a sheaf of rice" };
        yield return Human("h_qianxiaosuan", "man office worker*", MetalTheme, Bust("person-with-skullcap-light"), F("abacus", 23.5f, 27.5f, 9.5f, -8))
            with { Note = "young shopkeeper in a skullcap with an abacus" };
        // StarCloak is passed as the extra decor, so its stars are painted on the robe. The star
        // and sparkles use figure units, which here are those of the head drawing, so small y
        // values put them at the hair.
        yield return HeadRobe(Human("h_xinger", "woman astronaut*", FireTheme.Plus(Motif.Sparkles), HeadOnly("girl-light"),
                F("glowing-star", 24.5f, 4.5f, 6.5f, 12), F("sparkles", 7, 5, 5)), Hex("#3e4a7a"), Hex("#e8b44c"), (c, px) => StarCloak(c))
            with { Note = "girl in a star-patterned cloak with starlight in her hair (the girl emoji in a painted cloak)" };
    }

    /// <summary>
    /// Each beast is followed by its human form. The two share an id stem, the theme or a close
    /// variant, and the recolour, which the human form receives as its badge colour.
    /// </summary>
    static IEnumerable<Pic> Beasts()
    {
        // the beasts themselves (portrait and head in one), then their human forms
        yield return SpiritBeast("p_qingweihu", "fox", FireTheme, Beast("fox", size: 360, y: 345))
            with { Behind = (c, px) => Tail(c, 22, 27.5f, 14, Hex("#f0893a"), Hex("#41bfb0"), true), Note = "red fox with a teal tail tip" };
        // The ears are painted in Behind, centred on x 16, so the hair covers their base and they
        // appear to grow out of the head. The other ear and antler entries work in the same way.
        yield return HumanForm("qingweihu", "fox", FireTheme, Bust("man-elf-light", R("red tunic", H(170, 250, 6, 1.05f, 0.95f))), "fox", null)
            with { Behind = (c, px) => Ears(c, "fox", 16, 3.2f, 8, Hex("#f0893a"), Hex("#fff1e0")), Note = "youth in red with fox ears" };

        yield return SpiritBeast("p_yuntuantu", "rabbit", WoodTheme, Beast("rabbit"))
            with { Behind = (c, px) => Puffs(c, px), Note = "fluffy white rabbit among cloud puffs" };
        yield return HumanForm("yuntuantu", "rabbit", WoodTheme, Bust("woman-elf-light", R("white dress", H(220, 300, 40, 0.12f, 1.25f, 14))), "rabbit", null)
            with { Behind = (c, px) => Ears(c, "rabbit", 16, 3.0f, 8, Hex("#f6f1f7"), Hex("#f3b8c6")), Note = "girl in white with rabbit ears" };

        // The wash lightens only the antler area, from the top left corner to x 17 and y 5.6 in
        // figure units, so the coat keeps its brown. Its alpha of 205 out of 255 is about 80
        // percent, which lets the antler shading show through.
        yield return SpiritBeast("p_baijiaolu", "deer", WoodTheme.With(WaterTheme), Beast("deer"))
            with { Front = (c, px) => DeerSpots(c), FigureWash = (new SKRect(0, 0, 17, 5.6f), Hex("#fff8ec").WithAlpha(205)), Note = "sika deer with white antlers" };
        yield return HumanForm("baijiaolu", "deer", WoodTheme.With(WaterTheme), Bust("man-elf-light", R("leaf tunic", H(170, 250, 100, 0.6f, 1.05f))), "deer", null)
            with { Behind = (c, px) => Antlers(c, 16, 3.2f, 9, Hex("#fbf5e6")), Note = "gentle young man with small white antlers" };

        // The drawing is a flamingo, whose head is left of the middle, hence the dot at x 11.4.
        // The human form below centres its dot at 16. If the source or its size is changed, check
        // that the dot still meets the crown.
        yield return SpiritBeast("p_dandinghe", "crane", MetalTheme, Beast("flamingo", WhiteCrane))
            with { Front = (c, px) => CrownDot(c, 11.4f, 3.6f, 1.0f, Red), Note = "white crane with a red crown (from the flamingo)" };
        // The badge names the flamingo source and needs WhiteCrane with it, or a pink bird would
        // appear beside the white-robed girl.
        yield return HumanForm("dandinghe", "crane", MetalTheme, Bust("woman-elf-light", R("white robe", H(220, 300, 210, 0.1f, 1.3f, 12))), "flamingo", WhiteCrane)
            with { Front = (c, px) => CrownDot(c, 16, 2.6f, 1.6f, Red), Note = "slender girl in white with a red crown" };

        yield return SpiritBeast("p_wumao", "cat", WaterTheme.Plus(Motif.Fog), Beast("cat", GreyBlueCat))
            with { Note = "grey-blue cat with misty fur" };
        // The scarf recolour is limited to the band from 300 through red to 40, and the 0 before
        // it only fills the rot position.
        yield return HumanForm("wumao", "cat", WaterTheme.Plus(Motif.Fog), Bust("man-elf-light", R("grey tunic", H(170, 250, 215, 0.3f, 1.1f))), "cat", GreyBlueCat,
                F("scarf", 16, 25.8f, 11, 0, R("grey scarf", H(300, 40, 215, 0.3f, 1.05f))))
            with { Behind = (c, px) => Ears(c, "cat", 16, 3.4f, 8.5f, Hex("#8f9fb4"), Hex("#e9d6dc")), Note = "cat-eared youth in a grey scarf" };

        yield return SpiritBeast("p_zhuxiong", "panda", EarthTheme.Plus(Motif.Bamboo), Beast("panda", size: 360, y: 340))
            with { Note = "panda among bamboo" };
        // Multiplying saturation by 0.05 and lightness by 0.55 turns the blue tunic almost black;
        // the target hue of 220 hardly shows.
        yield return HumanForm("zhuxiong", "panda", EarthTheme.Plus(Motif.Bamboo), Bust("man-elf-light", R("black-white tunic", H(170, 250, 220, 0.05f, 0.55f))), "panda", null)
            with { Behind = (c, px) => Ears(c, "round", 16, 3.0f, 9.5f, Hex("#3b3640"), Hex("#6a6470")), Note = "sturdy round-faced man with panda ears" };

        yield return SpiritBeast("p_xiaofenghu", "tiger", MetalTheme, Beast("tiger", GoldTiger))
            with { Front = (c, px) => Wind(c, px), Note = "gold-and-white tiger roaring into the wind" };
        yield return HumanForm("xiaofenghu", "tiger", MetalTheme, Bust("man-elf-light", R("tiger cape", H(170, 250, 34, 1.0f, 1.0f))), "tiger", GoldTiger)
            with { Behind = (c, px) => Ears(c, "round", 16, 3.2f, 9.5f, Hex("#eab04a"), Hex("#fff3da")), Note = "bold young man in a tiger-striped cape" };

        yield return SpiritBeast("p_qinglinshe", "snake", WaterTheme, Beast("snake", TealSnake))
            with { Note = "small teal-scaled snake" };
        yield return HumanForm("qinglinshe", "snake", WaterTheme, Bust("woman-health-worker-light", R("teal coat", H(190, 290, 168, 0.8f, 1.0f))), "snake", TealSnake)
            with { Note = "cool healer in teal" };

        yield return SpiritBeast("p_yexiao", "owl", EarthTheme.Plus(Motif.Stars, Motif.Moon), Beast("owl", GreyOwl))
            with { Note = "round-eyed grey owl" };
        // The glasses sit over the face, so their position depends on the student drawing; another
        // source would need new numbers.
        yield return HumanForm("yexiao", "owl", EarthTheme.Plus(Motif.Moon), Bust("man-student-light", R("grey robe", H(230, 300, 30, 0.15f, 1.1f))), "owl", GreyOwl,
                F("glasses", 16, 10.6f, 12.5f))
            with { Note = "youth in a grey robe with round glasses" };

        yield return SpiritBeast("p_xiaozhulong", "dragon", FireTheme, Beast("dragon", RedDragon), P("fire", 150, 205, 70, -20))
            with { Note = "little red dragon holding a candle flame" };
        // Two crops are replaced in turn: HumanForm sets a width of 25, HeadRobe makes it 37 and
        // the last with-expression makes it 38 and moves it up to y 19, leaving room for the
        // horns. Behind is not touched there, since it holds the robe.
        yield return HeadRobe(HumanForm("xiaozhulong", "dragon", FireTheme, HeadOnly("man-red-hair-light"), "dragon", RedDragon), Hex("#c8402f"), Hex("#f3c35a"))
            with { Front = (c, px) => Horns(c, 16, 3.5f, 10, Hex("#f2c14e")), Crop = (16, 19, 38), Note = "red-haired youth with dragon horns" };

        yield return SpiritBeast("p_linggui", "turtle", WaterTheme.With(EarthTheme), Beast("turtle"), P("seedling", 262, 262, 64, 8))
            with { Note = "little mossy tortoise with a sprout on its shell" };
        // ShellDome is given pixel values, so the canvas is first scaled by 1 / px to cancel the
        // figure scale. With px at 10, x becomes 70 and is drawn at 70 * 0.1 = 7 figure units. px
        // must not be zero, and Restore is needed so that later drawing keeps the normal scale.
        yield return HumanForm("linggui", "turtle", WaterTheme.With(EarthTheme), Bust("man-tipping-hand-light", R("moss shirt", H(170, 250, 120, 0.7f, 1.0f))), "turtle", null)
            with { Behind = (c, px) => { c.Save(); c.Scale(1 / px); Kit.ShellDome(c, 7 * px, 20.5f * px, 8.5f * px, 7); c.Restore(); }, Crop = (16, 12.5f, 24),
                   Note = "good-natured youth with a shell-shaped basket on his back" };

        yield return SpiritBeast("p_yunli", "fish", WaterTheme, Beast("fish", KoiFish))
            with { Note = "gold-and-red koi (the fish recoloured)" };
        yield return HumanForm("yunli", "fish", WaterTheme, Bust("woman-elf-light", R("red-gold dress", H(220, 300, 8, 1.05f, 0.95f))), "fish", KoiFish)
            with { Note = "lively girl in red with gold scales" };
    }

    /// <summary>
    /// Several recolours here are written out again in MapFigures for the same creature: fog bat,
    /// fog bandit, fog spider, stone with lava and fog dragon. Change both places, or the portrait
    /// and the map figure will no longer match.
    /// </summary>
    static IEnumerable<Pic> Opponents()
    {
        yield return Opponent("m_wumei", "ghost", Beast("ghost", FogGrey, 380)) with { Note = "grey see-through fog wraith" };
        yield return Opponent("m_wubian", "bat", Beast("bat", R("fog bat", H(330, 50, 255, 0.2f, 1.05f)), 400)) with { Note = "bat with fog round its wings" };
        yield return Opponent("m_wuzei", "goblin", Beast("goblin", R("fog bandit", H(280, 50, 262, 0.32f, 0.95f)), 370)) with { Note = "masked fog bandit" };
        // A spider is mostly grey and black, so a hue rule would find little to change. G takes
        // saturation up to 30 at any lightness and tints it towards 255. The web has an alpha of
        // 110 out of 255, about 43 percent, so the spider stays clear beneath it.
        yield return Opponent("m_wuzhu", "spider", Beast("spider", R("fog spider", G(30, 0, 100, 255, 10, 1.25f)), 380), P("spider-web", 256, 250, 500, 0, null, false, 110))
            with { Note = "fog spider spinning grey silk" };
        // LavaCracks gets no position, so it cannot follow the ogre; moving or resizing this
        // figure means adjusting the painter too. The same holds for ColdEyes and the dragon.
        yield return Opponent("m_shixiao", "ogre", Beast("ogre", R("stone with lava", H(270, 360, 25, 0.16f, 0.9f)), 380))
            with { Front = (c, px) => LavaCracks(c), Note = "stone ogre with lava glowing through its cracks" };
        yield return Opponent("m_kuwei", "skull", Beast("skull", null, 330, 300), P("shield", 360, 470, 190, 12, FogGrey)) with { Note = "skeleton guard with a battered shield" };
        yield return Opponent("m_wujiao", "dragon", Beast("dragon", R("fog dragon", new Recolour.All(Sat: 0.25f, Light: 1.0f, ToHue: 240, Pull: 0.7f)), 420))
            with { Front = (c, px) => ColdEyes(c), Note = "huge dragon of grey fog with two cold lamp-like eyes" };
    }

    static IEnumerable<Pic> Boxes()
    {
        // The cat lies between two halves of the jar: JarBack paints the scenery behind it, and
        // the jar drawing goes over it at an alpha of 70 out of 255, about 27 percent, so the cat
        // shows through the glass.
        yield return Box("box_pingzhongxiaoling", "cat", WaterTheme.Plus(Motif.Fog), new Layer("cat", 256, 380, 230, Colour: GreyBlueCat), P("jar", 256, 330, 420, 0, null, false, 70))
            with { Scenery = (c, px) => JarBack(c) }
            // This second with-expression copies the result of the first, so Scenery stays set.
            with { Note = "a little fog cat in a glass jar" };
        yield return HeadRobe(Box("box_lvren", "man*", Fengling, HeadOnly("man-light"), P("rock", 140, 600, 240, 0, R("warm stone", G(40, 0, 100, 30, 18, 0.95f))), P("sweat-droplets", 400, 190, 90)), Hex("#8a6a48"), Hex("#d9c29a"))
            with { Note = "a tired traveller resting on a roadside rock" };
        yield return HeadRobe(Box("box_xunshoushi", "woman*", WoodTheme, HeadOnly("woman-light"), P("bird", 405, 410, 110, 0, null, true)), Hex("#5f8f4e"), Hex("#e8b44c"))
            with { Note = "animal tamer with a bird on her shoulder" };
        // The building is the main figure and the plants and cloud are pixel props around it.
        // MossCushions is in Front so that the moss grows over the stone.
        yield return Box("box_guyunci", "pagoda", Qingtai, new Layer("shinto-shrine", 256, 360, 360, Colour: R("weathered shrine", H(330, 40, 24, 0.6f, 0.92f))),
                P("seedling", 130, 520, 80), P("herb", 390, 515, 90), P("cloud", 110, 180, 110, 0, null, false, 200))
            with { Front = (c, px) => MossCushions(c), Note = "a small moss-grown cloud shrine (the torii gate, weathered, with painted moss)" };
        yield return Box("box_kunyakuanggong", "man factory worker*", Chilu, Bust("man-construction-worker-light"), F("adhesive-bandage", 25, 28, 7, 30), F("rock", 4, 28, 11))
            with { Note = "miner trapped under a cliff, a bandage on his leg" };
        // The broom stands in for a whisk once its yellow-brown band is faded and brightened. The
        // gourd is passed as extra decor and so hangs on the robe.
        yield return HeadRobe(Box("box_youfangdaoren", "man mage*", WaterTheme, HeadOnly("old-man-light"), P("broom", 395, 480, 170, 0, R("whisk", H(0, 60, 40, 0.3f, 1.2f)))),
                Hex("#6f8fb5"), Hex("#eef4fb"), (c, px) => Gourd(c, 30.5f, 31, 3.2f))
            with { Note = "wandering Taoist with a gourd and a whisk" };
        // The star is the main figure but sits right of the middle, at x 300, to leave space for
        // the falling star painted in the scenery.
        yield return Box("box_xingzhuizhidi", "crystal", Guanxing, new Layer("glowing-star", 300, 250, 190), P("sparkles", 150, 470, 90), P("sparkles", 370, 500, 70), P("herb", 90, 590, 90), P("herb", 430, 600, 80))
            with { Scenery = (c, px) => StarFall(c), Note = "a meadow strewn with glowing star sand, a falling star above" };
        yield return HeadRobe(Box("box_guanxinglaoren", "old man*", Guanxing, HeadOnly("old-man-light"), P("telescope", 395, 490, 160, 0)), Hex("#3e4a7a"), Hex("#e8b44c"),
                (c, px) => Staff(c, 3, 23, 1.5f, 48, 1.0f, WoodLight))
            with { Note = "old stargazer with a cane, looking up" };
    }

    /// <summary>
    /// Entries are grouped by home, and the themes Qingtai, Fengling, Fuyu, Chilu and Guanxing
    /// carry the same names as the town ids in Towns. Give a new character the theme of the town
    /// where it lives.
    /// </summary>
    static IEnumerable<Pic> Npcs()
    {
        yield return HeadRobe(NpcCard("npc_guipopo", "old woman*", Qingtai, HeadOnly("old-woman-light"), P("turtle", 400, 560, 150)), Hex("#4f9a6a"), Hex("#f2e3bd"),
                (c, px) => Staff(c, 31.5f, 20, 33, 50, 1.0f, WoodLight))
            with { Note = "white-haired old woman with a tortoise-shell cane" };
        // The buns are mirrored about the middle of the figure: 8.5 and 23.5 are both 7.5 away
        // from 16. They are in Front because the head drawing would otherwise hide them.
        yield return HeadRobe(NpcCard("npc_aling", "herbs", Qingtai, HeadOnly("girl-light"), P("herb", 395, 470, 120, 20), P("basket", 400, 545, 150)), Hex("#5db58a"), Hex("#fbf3df"))
            with { Front = (c, px) => { HairBun(c, 8.5f, 3.8f); HairBun(c, 23.5f, 3.8f); }, Note = "little herb apprentice with twin buns and a herb basket" };
        yield return HeadRobe(NpcCard("npc_laozhou", "old man*", Qingtai, HeadOnly("old-man-light"), P("canoe", 395, 575, 190, -8)), Hex("#5f7686"), Hex("#d8d2c6"),
                (c, px) => Staff(c, 31, 8, 36, 50, 1.2f, WoodLight))
            with { Front = (c, px) => ConicalHat(c, 16, 6.4f, 15.5f), Note = "old ferryman in a straw rain hat with an oar" };
        yield return HeadRobe(NpcCard("npc_qimuge", "woman*", Fengling, HeadOnly("woman-light"), P("wind-chime", 405, 455, 190, -8)), Hex("#c8402f"), Hex("#fbf3df"))
            with { Note = "steppe chieftain in a wool cloak with wind chimes" };
        yield return HeadRobe(NpcCard("npc_batu", "boy*", Fengling, HeadOnly("boy-medium"), P("ewe", 390, 560, 160)), Hex("#3f7fc4"), Hex("#e8b44c"),
                (c, px) => Staff(c, 1, 50, 6, -6, 0.9f, WoodLight))
            with { Note = "sun-tanned shepherd boy with a lasso pole" };
        // The abacus uses an All rule, which has no band to miss: frame and beads alike are pulled
        // nine tenths of the way to hue 44 for a golden look.
        yield return NpcCard("npc_qianduoduo", "coin", Fuyu, Bust("man-office-worker-light", R("merchant silk", H(220, 290, 20, 0.85f, 1.05f))),
                F("abacus", 25, 27, 10, -10, R("gold abacus", new Recolour.All(Sat: 1.1f, Light: 1.05f, ToHue: 44, Pull: 0.9f))), F("coin", 6.5f, 27.5f, 7))
            with { Head = null, Note = "round-faced harbour master with a golden abacus" };
        // The two hue rules colour separate garments. Their bands, 100 to 170 and 180 to 230, do
        // not overlap, so no colour can match both.
        yield return NpcCard("npc_xiaoyu", "fish", Fuyu, Bust("woman-farmer-light", R("boat-girl blue", H(100, 170, 200, 0.9f, 1.05f), H(180, 230, 14, 0.9f, 1.0f))),
                F("fish", 24, 26, 9, -15), F("fishing-pole", 7, 18, 15, -10, behind: true))
            with { Note = "boat girl in a straw hat with a fish creel" };
        yield return NpcCard("npc_ache", "guard*", Fuyu, Bust("man-pilot-light", R("patrol blue", H(220, 290, 205, 1.1f, 1.1f))), F("bow-and-arrow", 25, 18, 16, 0, behind: true))
            with { Note = "young cloud patroller in a blue jacket with a longbow" };
        // Bands that stop at 235 and start at 240 keep the two garments apart; widening either
        // would let one colour match both rules.
        yield return NpcCard("npc_shidachui", "hammer*", Chilu, Bust("man-mechanic-light", R("leather apron", H(240, 290, 24, 0.6f, 0.9f), H(180, 235, 12, 0.8f, 1.0f))),
                F("hammer", 25.5f, 22, 14, 15))
            with { Note = "burly smith in a leather apron swinging a big hammer" };
        yield return NpcCard("npc_wujin", "rock", Chilu, Bust("man-construction-worker-medium"), F("flashlight", 6, 26, 8, -30), F("rock", 26, 28, 8))
            with { Note = "coal-dusted mine foreman in a lamp helmet" };
        yield return NpcCard("npc_baixiansheng", "owl", Guanxing, Bust("man-mage-light", R("white scholar robe", H(170, 240, 40, 0.15f, 1.25f, 8))), F("telescope", 26, 22, 12, 0))
            with { Note = "old astronomer in a white robe with a brass telescope" };
        yield return HeadRobe(NpcCard("npc_xuanyin", "crane", Guanxing, HeadOnly("woman-light"), P("broom", 405, 500, 170, 8)), Hex("#2f2a35"), Hex("#b3ab9c"))
            with { Front = (c, px) => HairPin(c), Note = "tower keeper in black with a plain hairpin and a broom" };
    }

    /// <summary>
    /// Icons use a smaller pixel space than portraits, with 128 as the horizontal middle. Most are
    /// layers alone, while those without a fitting emoji use Painted to draw the object in code.
    /// </summary>
    static IEnumerable<Pic> ItemIcons()
    {
        yield return new Pic(Kind.Item, Items + "sunjade", "gems") { Painted = (c, px) => JadeDisc(c, "jade_sun"), Note = "the kit's sun jade disc" };
        yield return new Pic(Kind.Item, Items + "moonjade", "crystal") { Painted = (c, px) => JadeDisc(c, "jade_moon"), Note = "the kit's moon jade disc" };
        yield return new Pic(Kind.Item, Items + "redjade", "gems") { Painted = (c, px) => JadeDisc(c, "jade_red"), Note = "the kit's red jade disc" };
        yield return Item("yunzaotuan", "bread", I("rice-ball")) with { Note = "a dumpling of cloud algae and flour (rice ball with a seaweed band)" };
        yield return Item("tianjiangguo", "apple", I("cherries")) with { Note = "sweet steppe berries" };
        // This flask and the next one share a drawing and the band from 60 to 200; only the target
        // hue tells them apart, 38 for amber and 275 for violet.
        yield return Item("peiyuandan", "potion", I("alembic", R("amber elixir", H(60, 200, 38, 1.1f, 1.0f)))) with { Note = "amber elixir in the alchemy flask" };
        yield return Item("ningshendan", "potion", I("alembic", R("violet elixir", H(60, 200, 275, 1.0f, 1.0f))), I("sparkles", size: 80, x: 200, y: 50)) with { Note = "violet elixir with a sparkle" };
        yield return Item("huichunsan", "herbs", I("red-envelope", R("paper packet", H(300, 60, 35, 0.45f, 1.3f, 8)), 200, 128, 136, -8), I("herb", size: 120, x: 170, y: 80, rot: 25)) with { Note = "a paper packet of healing powder with a herb sprig" };
        yield return Item("yuncao", "herbs", I("herb", R("cloud grass", H(60, 180, 150, 1.0f, 1.0f)), 220, 128, 112), I("cloud", size: 120, x: 78, y: 188)) with { Note = "cloud grass on a wisp of cloud" };
        yield return Item("lingzhi", "mushroom", I("brown-mushroom", R("reishi", H(0, 50, 18, 1.3f, 1.0f)), 220), I("sparkles", size: 70, x: 205, y: 45)) with { Note = "a glossy reishi with star dew" };
        // A light factor of 0.38 darkens the grey stone to coal. The flame is listed second so
        // that it burns over the rock. The coal recolour appears again at the mine in Sites and
        // should stay the same there.
        yield return Item("wujinmei", "rock", I("rock", R("coal", G(40, 0, 100, 230, 14, 0.38f)), 220, 128, 134), I("fire", R("blue flame", H(0, 60, 205, 1.0f, 1.0f)), 90, 128, 40)) with { Note = "black coal burning with a blue flame" };
        yield return Item("chitongkuang", "crystal", I("rock", R("copper ore", G(40, 0, 100, 16, 40, 0.85f)), 220, 128, 130), I("gem-stone", R("copper crystal", H(150, 260, 12, 1.0f, 0.95f)), 80, 170, 150)) with { Note = "reddish copper ore with a bright crystal" };
        yield return Item("mucai", "wood", I("wood")) with { Note = "spruce logs" };
        yield return Item("shoupi", "coat*", I("coat", R("fur", H(20, 60, 28, 1.0f, 0.85f)))) with { Note = "a thick hide coat (the coat emoji in fur brown)" };
        yield return Item("yunyu", "fish", I("fish", R("silver fish", H(160, 250, 205, 0.45f, 1.15f)))) with { Note = "a silver cloud fish" };
        yield return Item("yunbei", "shell", I("spiral-shell", R("rainbow shell", H(200, 320, 330, 1.6f, 1.05f)))) with { Note = "a pastel cloud shell" };
        yield return Item("fengling", "wind chime*", I("wind-chime")) with { Note = "a herder's wind chime" };
        // Combines painting with layers: the heap is drawn in code and the sparkles and star are
        // ordinary Props.
        yield return new Pic(Kind.Item, Items + "xingsha", "crystal") { Painted = (c, px) => SandHeap(c), Props = new[] { I("sparkles", size: 110, x: 170, y: 72), I("glowing-star", size: 70, x: 80, y: 90) }, Note = "a heap of glowing star sand" };
        yield return new Pic(Kind.Item, Items + "qingtengmuzhang", "wood") { Painted = (c, px) => VineStaff(c), Note = "a wooden staff wound with green vine" };
        // The lightness range starts at 40, so dark greys such as the lines and shadows of the
        // dagger keep their colour and only the bright steel turns to copper.
        yield return Item("chitongduandao", "dagger*", I("dagger", R("copper blade", G(25, 40, 100, 14, 55, 0.9f)))) with { Note = "a red-copper short blade" };
        yield return Item("xingshangjinnang", "gift", I("purse", R("brocade pouch", H(300, 360, 350, 0.9f, 0.9f)))) with { Note = "a brocade pouch (the purse in silk red and gold)" };
        // The seal position is in icon pixels, to the right of and below the middle at 128, and
        // has to stay on the paper if the scroll is moved or resized.
        yield return new Pic(Kind.Item, Items + "gangzhujianshu", "scroll") { Props = new[] { I("scroll") }, Front = (c, px) => Seal(c, 176, 178), Note = "a letter scroll with a red seal" };
        yield return Item("pinganfu", "scroll", I("red-envelope", null, 210)) with { Note = "a red charm envelope (福)" };
        yield return Item("yunhaiyouji", "scroll", I("blue-book", null, 220, 120, 128), I("sailboat", size: 100, x: 180, y: 184)) with { Note = "a blue travel journal with a boat" };
        yield return new Pic(Kind.Item, Items + "wuxingtushuo", "scroll") { Props = new[] { I("scroll") }, Front = (c, px) => FiveElements(c), Note = "a scroll with the five elements in a ring" };
    }

    /// <summary>
    /// Goods shown at a site repeat the recolours of ItemIcons, such as silver fish, copper ore,
    /// reishi and fur, so that a place and what it yields look alike.
    /// </summary>
    static IEnumerable<Pic> Sites()
    {
        // Local factory that fixes the kind and folder. The look chooses the island underneath,
        // and the layers stand on it in picture pixels.
        static Pic S(string id, string emoji, IslandLook look, params Layer[] layers) => new(Kind.Site, Collect + id, emoji) { Island = look, Props = layers };
        yield return S("yuncaopo", "herbs", Meadow, P("herb", 130, 200, 110, -10), P("herb", 230, 190, 120, 8), P("seedling", 180, 235, 70), P("cloud", 300, 120, 90, 0, null, false, 220))
            with { Note = "a grassy slope at the cloud edge" };
        yield return S("qingtaidanfang", "potion", Moss, P("hut", 160, 175, 170, 0, R("mossy roof", H(15, 50, 95, 0.6f, 0.95f))), P("alembic", 262, 215, 100), P("fire", 262, 262, 50))
            with { Note = "a moss-roofed alchemy hut, fire burning" };
        yield return S("mucaotan", "wood", Field, P("evergreen-tree", 110, 165, 130), P("evergreen-tree", 170, 150, 150), P("wood", 270, 235, 90), P("water-wave", 240, 285, 70, 0, null, false, 200))
            with { Note = "a pasture by a stream with spruce trees" };
        yield return S("beipoliechang", "tent", Meadow, P("tent", 150, 190, 160, 0, R("hide tent", H(90, 170, 32, 0.5f, 1.0f))), P("fire", 260, 230, 80), P("coat", 290, 160, 70, 10, R("fur", H(20, 60, 28, 1.0f, 0.85f))))
            with { Note = "a hunters' camp with a campfire and hides" };
        yield return S("yunyuyuchang", "fish", Pier, P("water-wave", 140, 215, 120), P("fish", 220, 150, 100, -25, R("silver fish", H(160, 250, 205, 0.45f, 1.15f))), P("fishing-pole", 290, 190, 120, 0))
            with { Note = "cloud-sea fishing ground, a silver fish leaping" };
        // The rails are painted in Front because they have to run over the hole, which is itself a
        // layer.
        yield return S("wujinmeikuang", "rock", Lava, P("hole", 175, 230, 150), P("rock", 110, 195, 90, 0, R("coal", G(40, 0, 100, 230, 14, 0.38f))), P("pick", 260, 170, 90))
            with { Front = (c, px) => Rails(c), Note = "a black coal-mine mouth with rails running in" };
        yield return S("chitongkuangmai", "crystal", Lava, P("rock", 170, 185, 170, 0, R("copper ore", G(40, 0, 100, 16, 40, 0.85f))), P("gem-stone", 270, 220, 70, 0, R("copper crystal", H(150, 260, 12, 1.0f, 0.95f))), P("pick", 100, 225, 80, -20))
            with { Note = "a pit with a red copper vein" };
        yield return S("dihuodanlu", "potion", Lava, P("amphora", 190, 175, 160, 0, R("bronze", H(0, 60, 150, 0.35f, 1.0f))), P("fire", 190, 262, 80), P("fire", 120, 250, 50), P("fire", 262, 250, 50))
            with { Note = "a bronze cauldron over the earth fire" };
        yield return S("xinglucaopu", "mushroom", Cloud, P("brown-mushroom", 150, 200, 100, 0, R("reishi", H(0, 50, 18, 1.3f, 1.0f))), P("herb", 240, 195, 110), P("sparkles", 200, 120, 80), P("sparkles", 300, 150, 60))
            with { Note = "a star-dew herb bed, reishi glowing" };
        // The terraces go in Behind so that they lie on the island but under the crops.
        yield return S("yuntian", "apple", Field, P("sheaf-of-rice", 130, 190, 110), P("seedling", 210, 215, 80), P("leafy-green", 280, 215, 80), P("cloud", 300, 125, 90, 0, null, false, 220))
            with { Behind = (c, px) => TerraceRings(c), Note = "terraced fields of cloud algae" };
    }

    static IEnumerable<Pic> Towns()
    {
        // Same shape as S in Sites, but with the town kind and folder.
        static Pic T(string id, string emoji, IslandLook look, params Layer[] layers) => new(Kind.Town, Town + id, emoji) { Island = look, Props = layers };
        yield return T("qingtai", "hut", Moss, P("hut", 120, 180, 130), P("hut", 215, 160, 150), P("red-paper-lantern", 300, 150, 70), P("turtle", 300, 265, 110), P("herb", 70, 230, 60))
            with { Behind = (c, px) => Steps(c), Note = "moss ferry village: huts, stone steps, a lantern and a cloud tortoise at the landing" };
        yield return T("fengling", "tent", Meadow, P("tent", 110, 185, 120, 0, R("white felt", H(90, 170, 40, 0.12f, 1.35f, 10))), P("tent", 205, 165, 140, 0, R("white felt", H(90, 170, 40, 0.12f, 1.35f, 10))),
                P("tent", 290, 200, 110, 0, R("white felt", H(90, 170, 40, 0.12f, 1.35f, 10))), P("wind-chime", 250, 95, 80, 6), P("ewe", 115, 255, 70))
            with { Note = "steppe felt tents hung with wind chimes" };
        yield return T("fuyu", "house", Pier, P("house", 115, 175, 120), P("house", 205, 165, 130), P("sailboat", 300, 215, 120), P("triangular-flag", 150, 95, 70), P("anchor", 85, 260, 60))
            with { Note = "white-stone harbour with shops, a sailboat and flags" };
        // The castle needs both rule types: H for its coloured parts and G for stone too grey for
        // a hue rule. They can meet, since a colour with hue 300 and saturation 15 passes the
        // minSat of 12 and lies under the grey ceiling of 20, so keep their order when editing.
        yield return T("chilu", "castle", Lava, P("volcano", 120, 155, 150), P("castle", 220, 170, 150, 0, R("volcanic stone", H(270, 20, 6, 0.85f, 0.8f), G(20, 0, 100, 18, 14, 0.78f))), P("factory", 300, 200, 110, 0, R("red furnace", H(180, 260, 10, 0.8f, 0.9f))), P("fire", 305, 120, 50))
            with { Note = "stone town on volcanic rock, furnaces glowing" };
        // The glow is centred at (195, 45), close to the lantern at (195, 40), and lies behind it.
        // Move the two together.
        yield return T("guanxing", "pagoda", Cloud, P("japanese-castle", 195, 140, 190), P("classical-building", 95, 215, 90), P("classical-building", 295, 215, 90), P("red-paper-lantern", 195, 40, 60), P("sparkles", 300, 70, 60))
            with { Behind = (c, px) => LampGlow(c, 195, 45), Note = "city of towers in the clouds, a great cloud lamp on top (the pagoda from the Japanese castle)" };
    }

    static IEnumerable<Pic> MapFigures()
    {
        // Figures have neither theme nor island, so only the creature and its few props are
        // described. The coordinates centre on x 128, as for icons.
        static Pic M(string id, string emoji, params Layer[] layers) => new(Kind.Figure, Monster + id, emoji) { Props = layers };
        // With no layers passed, params supplies an empty array and the Front painter makes the
        // whole picture.
        yield return M("mon_wutuan", "ghost")
            with { Front = (c, px) => FogBall(c), Note = "a rolling ball of grey fog with two round eyes (painted)" };
        // One recoloured bat is used three times; different sizes and tilts, and a flip on the
        // second, keep the flock from looking like copies.
        yield return M("mon_wubian", "bat", P("bat", 80, 110, 110, -15, R("fog bat", H(330, 50, 255, 0.2f, 1.05f))), P("bat", 178, 92, 100, 12, R("fog bat", H(330, 50, 255, 0.2f, 1.05f)), true), P("bat", 130, 165, 120, 0, R("fog bat", H(330, 50, 255, 0.2f, 1.05f))))
            with { Behind = (c, px) => FogWisps(c, 128, 205), Note = "a flock of grey bats circling" };
        // The horse comes first in the list so that the goblin sits on top of it.
        yield return M("mon_wuzei", "goblin", P("horse", 128, 160, 190, 0, R("grey horse", H(0, 60, 250, 0.2f, 0.95f))), P("goblin", 118, 78, 90, 0, R("fog bandit", H(280, 50, 262, 0.32f, 0.95f))))
            with { Note = "a fog bandit riding a horse" };
        yield return M("mon_wuzhu", "spider", P("wood", 128, 180, 110), P("spider", 128, 110, 150, 0, R("fog spider", G(30, 0, 100, 255, 10, 1.25f))))
            with { Note = "a grey spider on a pier post" };
        // The numbers given to LavaCracksAt repeat the x, y and size of the ogre layer, which is
        // how the cracks fit the body. Change both sets together.
        yield return M("mon_shixiao", "ogre", P("ogre", 128, 130, 200, 0, R("stone with lava", H(270, 360, 25, 0.16f, 0.9f))))
            with { Front = (c, px) => LavaCracksAt(c, 128, 130, 200), Note = "a stone giant with lava in its cracks" };
        yield return M("mon_wujiao", "dragon", P("dragon", 128, 125, 210, 0, R("fog dragon", new Recolour.All(Sat: 0.25f, Light: 1.0f, ToHue: 240, Pull: 0.7f))))
            with { Behind = (c, px) => FogWisps(c, 128, 210), Note = "a coiled fog dragon on the star stairs" };
        yield return M("mon_luweiwumei", "ghost", P("ghost", 128, 125, 180, 0, FogGrey), P("red-paper-lantern", 190, 160, 60, 10))
            with { Behind = (c, px) => ReedClump(c), Note = "a fog wraith in the reeds holding an old boat lamp" };
        // The helmet is listed after the skull, and at a smaller y, so that it covers the top of
        // it.
        yield return M("mon_kuwei", "skull", P("skull", 128, 140, 170), P("rescue-workers-helmet", 128, 72, 120, 0, R("old helmet", H(330, 30, 30, 0.35f, 0.85f))))
            with { Note = "a skeleton wearing a broken miner's lamp helmet" };
        // RedEyes receives only the canvas, so the eyes will not follow if the bat layer is moved
        // or resized.
        yield return M("mon_yabian", "bat", P("rock", 128, 195, 150, 0, R("cliff", G(40, 0, 100, 210, 12, 0.85f))), P("bat", 128, 105, 170, 0, R("cliff bat", H(330, 50, 250, 0.18f, 0.95f))))
            with { Front = (c, px) => RedEyes(c), Note = "a red-eyed bat over a sea cliff" };
        // The wraith is large and tilted by -12, and the grass is painted in Front to hide its
        // lower edge, which makes it look crouched.
        yield return M("mon_beipowumei", "ghost", P("ghost", 128, 135, 210, -12, FogGrey))
            with { Front = (c, px) => GrassTuft(c), Note = "a big fog wraith crouched in the grass" };
    }
}
