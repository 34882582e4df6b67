using System.Diagnostics;
using System.Formats.Tar;
using System.IO.Compression;
using System.Text;
using System.Text.RegularExpressions;
using SkiaSharp;
using Svg.Skia;

namespace ShellWander.Art;

/// <summary>The unpacked npm package fluentui-emoji (MIT): its colour ("modern") SVGs, loaded as pictures, optionally
/// with their colours remapped. Without a given folder it packs the pinned version with npm into a temporary folder
/// and deletes that folder when disposed. Only rendered pictures ever reach the repository.</summary>
internal sealed partial class EmojiPackage : IDisposable
{
    public const string Name = "fluentui-emoji";
    public const string Version = "1.3.0";

    readonly string? _temp;
    readonly Dictionary<string, SKSvg> _cache = new(StringComparer.Ordinal);

    EmojiPackage(string root, string? temp)
    {
        Root = root;
        _temp = temp;
        Modern = Path.Combine(root, "icons", "modern");
        if (!Directory.Exists(Modern)) throw new InvalidOperationException($"no icons/modern folder under {root}");
    }

    /// <summary>The package folder (holding LICENSE and icons/modern).</summary>
    public string Root { get; }

    /// <summary>The folder of the colour SVGs.</summary>
    public string Modern { get; }

    /// <summary>Opens an unpacked package, or packs the pinned one with npm when <paramref name="root"/> is null.</summary>
    public static EmojiPackage Open(string? root)
    {
        if (root is not null) return new EmojiPackage(root, null);
        string temp = Path.Combine(Path.GetTempPath(), "shellwander-emoji-" + Environment.ProcessId);
        try
        {
            return new EmojiPackage(Fetch(temp), temp);
        }
        catch
        {
            if (Directory.Exists(temp)) Directory.Delete(temp, true);
            throw;
        }
    }

    public bool Has(string source) => File.Exists(Path.Combine(Modern, source + ".svg"));

    /// <summary>The picture of one SVG (file name in icons/modern without ".svg"), its colours passed through
    /// <paramref name="recolour"/> when given. Its cull rectangle is the SVG's view box (32 x 32 for this set).</summary>
    public SKPicture Picture(string source, Recolour? recolour = null)
    {
        string key = recolour is null ? source : source + "|" + recolour.Key;
        if (_cache.TryGetValue(key, out var hit)) return hit.Picture!;
        string path = Path.Combine(Modern, source + ".svg");
        if (!File.Exists(path)) throw new InvalidOperationException($"the package lacks {source}.svg");
        string text = File.ReadAllText(path);
        if (recolour is not null) text = recolour.Apply(text);
        var svg = SKSvg.CreateFromSvg(text);
        if (svg.Picture is null) throw new InvalidOperationException($"{source}.svg did not load");
        _cache[key] = svg;
        return svg.Picture;
    }

    /// <summary>Writes both MIT notices (the package's and Microsoft's) to <paramref name="path"/>.</summary>
    public void WriteLicence(string path, string subject)
    {
        string pkg = File.ReadAllText(Path.Combine(Root, "LICENSE")).TrimEnd();
        string text = subject + " are rendered from the colour SVGs of the npm package fluentui-emoji " + Version + ",\n"
             + "a repackaging of Microsoft's Fluent UI Emoji. Both are published under the MIT licence, reproduced below.\n\n"
             + "---- fluentui-emoji (npm package) ----\n\n" + pkg + "\n\n"
             + "---- Fluent UI Emoji ----\n\n" + MicrosoftMit + "\n";
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
        Outputs.Written.Add(path);
    }

    public void Dispose()
    {
        foreach (var s in _cache.Values) s.Dispose();
        _cache.Clear();
        if (_temp is not null && Directory.Exists(_temp)) Directory.Delete(_temp, true);
    }

    /// <summary>Packs the pinned package with npm into <paramref name="temp"/> and unpacks only its colour SVGs and licence.</summary>
    static string Fetch(string temp)
    {
        Directory.CreateDirectory(temp);
        var psi = new ProcessStartInfo("npm") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { "pack", $"{Name}@{Version}", "--pack-destination", temp, "--silent" }) psi.ArgumentList.Add(a);
        using (var npm = Process.Start(psi) ?? throw new InvalidOperationException("npm did not start"))
        {
            string err = npm.StandardError.ReadToEnd();
            npm.StandardOutput.ReadToEnd();
            npm.WaitForExit();
            if (npm.ExitCode != 0) throw new InvalidOperationException($"npm pack {Name}@{Version} failed: {err}");
        }
        string tgz = Path.Combine(temp, $"{Name}-{Version}.tgz");
        string root = Path.Combine(temp, "package");
        using var file = File.OpenRead(tgz);
        using var gz = new GZipStream(file, CompressionMode.Decompress);
        using var tar = new TarReader(gz);
        while (tar.GetNextEntry() is { } e)
        {
            if (e.EntryType is not (TarEntryType.RegularFile or TarEntryType.V7RegularFile)) continue;
            string name = e.Name.Replace('\\', '/');
            bool wanted = name == "package/LICENSE" || (name.StartsWith("package/icons/modern/", StringComparison.Ordinal) && name.EndsWith(".svg", StringComparison.Ordinal));
            if (!wanted) continue;
            // keep every entry inside the temporary folder, whatever its name says
            string dest = Path.GetFullPath(Path.Combine(temp, name));
            if (!dest.StartsWith(Path.GetFullPath(temp) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) continue;
            Directory.CreateDirectory(Path.GetDirectoryName(dest)!);
            e.ExtractToFile(dest, true);
        }
        return root;
    }

    const string MicrosoftMit = """
        MIT License

        Copyright (c) Microsoft Corporation.

        Permission is hereby granted, free of charge, to any person obtaining a copy
        of this software and associated documentation files (the "Software"), to deal
        in the Software without restriction, including without limitation the rights
        to use, copy, modify, merge, publish, distribute, sublicense, and/or sell
        copies of the Software, and to permit persons to whom the Software is
        furnished to do so, subject to the following conditions:

        The above copyright notice and this permission notice shall be included in all
        copies or substantial portions of the Software.

        THE SOFTWARE IS PROVIDED "AS IS", WITHOUT WARRANTY OF ANY KIND, EXPRESS OR
        IMPLIED, INCLUDING BUT NOT LIMITED TO THE WARRANTIES OF MERCHANTABILITY,
        FITNESS FOR A PARTICULAR PURPOSE AND NONINFRINGEMENT. IN NO EVENT SHALL THE
        AUTHORS OR COPYRIGHT HOLDERS BE LIABLE FOR ANY CLAIM, DAMAGES OR OTHER
        LIABILITY, WHETHER IN AN ACTION OF CONTRACT, TORT OR OTHERWISE, ARISING FROM,
        OUT OF OR IN CONNECTION WITH THE SOFTWARE OR THE USE OR OTHER DEALINGS IN THE
        SOFTWARE
        """;
}

/// <summary>A colour remap for an emoji SVG: every colour in the text (hex fills, gradient stops, the few named
/// colours the set uses) goes through the rules in order, and the first rule that takes a colour decides it. Used to
/// put a figure in a role's colours (a grey fog bat, a red candle dragon, a beast's human form in the beast's coat).</summary>
internal sealed partial class Recolour
{
    readonly Rule[] _rules;

    Recolour(string key, Rule[] rules)
    {
        Key = key;
        _rules = rules;
    }

    /// <summary>Names the remap in the cache and in the mapping file.</summary>
    public string Key { get; }

    public static Recolour Of(string key, params Rule[] rules) => new(key, rules);

    public SKColor Map(SKColor c)
    {
        foreach (var r in _rules)
            if (r.TryMap(c, out var o)) return o;
        return c;
    }

    public string Apply(string svg)
    {
        svg = HexColour().Replace(svg, m =>
        {
            string h = m.Groups[1].Value;
            if (h.Length == 3) h = string.Concat(h[0], h[0], h[1], h[1], h[2], h[2]);
            var c = Map(Palette.Hex(h));
            return $"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}";
        });
        foreach (var (name, hex) in Named)
        {
            var c = Map(Palette.Hex(hex));
            svg = svg.Replace($"\"{name}\"", $"\"#{c.Red:x2}{c.Green:x2}{c.Blue:x2}\"", StringComparison.Ordinal);
        }
        return svg;
    }

    static readonly (string Name, string Hex)[] Named =
        { ("silver", "c0c0c0"), ("ivory", "fffff0"), ("bisque", "ffe4c4"), ("coral", "ff7f50"), ("white", "ffffff"), ("black", "000000") };

    [GeneratedRegex("#([0-9a-fA-F]{6}|[0-9a-fA-F]{3})(?![0-9a-fA-F])")]
    private static partial Regex HexColour();

    /// <summary>One remap rule; HSL with hue in degrees and saturation and lightness in 0..100.</summary>
    internal abstract record Rule
    {
        public abstract bool TryMap(SKColor c, out SKColor result);

        protected static bool InHue(float h, float from, float to) => from <= to ? h >= from && h <= to : h >= from || h <= to;
    }

    /// <summary>Colours whose hue is in [From, To] (wrapping past 360) and saturation at least MinSat move to ToHue
    /// (keeping half of their spread around the range's middle), with saturation scaled by Sat and lightness by
    /// Light plus Lift.</summary>
    internal sealed record Hue(float From, float To, float ToHue, float Sat = 1, float Light = 1, float Lift = 0, float MinSat = 12) : Rule
    {
        public override bool TryMap(SKColor c, out SKColor result)
        {
            c.ToHsl(out float h, out float s, out float l);
            result = c;
            if (s < MinSat || !InHue(h, From, To)) return false;
            float span = From <= To ? To - From : To + 360 - From;
            float mid = From + span / 2;
            float d = h - mid;
            if (d > 180) d -= 360;
            if (d < -180) d += 360;
            float nh = ((ToHue + d * 0.5f) % 360 + 360) % 360;
            result = SKColor.FromHsl(nh, Math.Clamp(s * Sat, 0, 100), Math.Clamp(l * Light + Lift, 0, 100), c.Alpha);
            return true;
        }
    }

    /// <summary>Greys (saturation at most MaxSat) with lightness in [MinLight, MaxLight] take the hue and the given
    /// saturation of a tint, their lightness scaled by Light plus Lift.</summary>
    internal sealed record Grey(float MaxSat, float MinLight, float MaxLight, float ToHue, float ToSat, float Light = 1, float Lift = 0) : Rule
    {
        public override bool TryMap(SKColor c, out SKColor result)
        {
            c.ToHsl(out _, out float s, out float l);
            result = c;
            if (s > MaxSat || l < MinLight || l > MaxLight) return false;
            result = SKColor.FromHsl(ToHue, ToSat, Math.Clamp(l * Light + Lift, 0, 100), c.Alpha);
            return true;
        }
    }

    /// <summary>Every colour (a last rule): saturation scaled by Sat, lightness by Light plus Lift, hue kept unless
    /// ToHue is given, in which case it is pulled towards ToHue by Pull (0..1).</summary>
    internal sealed record All(float Sat = 1, float Light = 1, float Lift = 0, float ToHue = -1, float Pull = 0) : Rule
    {
        public override bool TryMap(SKColor c, out SKColor result)
        {
            c.ToHsl(out float h, out float s, out float l);
            if (ToHue >= 0 && Pull > 0)
            {
                float d = ToHue - h;
                if (d > 180) d -= 360;
                if (d < -180) d += 360;
                h = ((h + d * Pull) % 360 + 360) % 360;
            }
            result = SKColor.FromHsl(h, Math.Clamp(s * Sat, 0, 100), Math.Clamp(l * Light + Lift, 0, 100), c.Alpha);
            return true;
        }
    }
}
