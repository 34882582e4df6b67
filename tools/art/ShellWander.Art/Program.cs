using ShellWander.Art;

// The art tool: paints the UI kit, renders the icon set and the content pictures (portraits, item icons, map
// figures, towns, collection sites) from the Fluent emoji SVGs, and paints the boot tortoise.
// Usage (from anywhere inside the repository):
//   dotnet run --project tools/art/ShellWander.Art -- [all|kit|atlas|icons|pictures|boot|appicon|default-portrait|map|blocks|preview] [--emoji DIR]
// "all" (the default) does kit, atlas, icons, pictures, boot, appicon and map, then blocks; "atlas" packs the common atlas from the kit
// pictures; "blocks" writes the GPU-ready DXT1 copy beside every large opaque picture. --emoji points at an unpacked fluentui-emoji package (the folder holding icons/modern); without it the tool packs fluentui-emoji@1.3.0 with npm into a temporary folder.
var what = args.FirstOrDefault(a => !a.StartsWith("--", StringComparison.Ordinal)) ?? "all";
string? emoji = null;
for (int i = 0; i < args.Length - 1; i++)
    if (args[i] == "--emoji") emoji = args[i + 1];

switch (what)
{
    case "all":
        Kit.PaintAll();
        Atlas.PackCommon();
        using (var pkg = EmojiPackage.Open(emoji))
        {
            IconSet.RenderAll(pkg);
            Pictures.RenderAll(pkg);
        }
        Boot.PaintAll();
        AppIcon.PaintAll();
        DefaultPortrait.PaintAll();
        WorldMap.PaintAll();
        Blocks.WriteAll();
        break;
    case "kit": Kit.PaintAll(); break;
    case "atlas": Atlas.PackCommon(); break;
    case "icons":
        using (var pkg = EmojiPackage.Open(emoji)) IconSet.RenderAll(pkg);
        break;
    case "pictures":
        using (var pkg = EmojiPackage.Open(emoji)) Pictures.RenderAll(pkg);
        break;
    case "boot": Boot.PaintAll(); break;
    case "appicon": AppIcon.PaintAll(); break;
    case "default-portrait": DefaultPortrait.PaintAll(); break;
    case "map": WorldMap.PaintAll(); Blocks.WriteAll(); break;
    case "blocks": Blocks.WriteAll(); break;
    case "preview": Preview.Write(); return 0;
    default:
        Console.Error.WriteLine($"unknown target '{what}': use all, kit, atlas, icons, pictures, boot, appicon, default-portrait, map, blocks or preview");
        return 2;
}
Console.WriteLine($"wrote {Outputs.Written.Count} files");
return 0;
