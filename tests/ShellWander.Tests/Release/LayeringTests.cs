using System.Text.Json;

namespace ShellWander.Tests.Release;

public sealed class LayeringTests
{
    /// <summary>
    /// Only the engine's window backend may call raylib: the game gets raylib's files to run but no reference to
    /// compile against (restore records that as an empty "_._" compile entry), and it references no raylib assembly.
    /// </summary>
    [Fact]
    public void The_game_cannot_compile_against_the_window_library_and_does_not_reference_it()
    {
        string root = Path.GetDirectoryName(ShellWander.Engine.Assets.AssetFolders.Locate())!;
        using var assets = JsonDocument.Parse(File.ReadAllText(Path.Combine(root, "src", "ShellWander", "obj", "project.assets.json")));
        var raylib = assets.RootElement.GetProperty("targets").EnumerateObject().First().Value.EnumerateObject()
            .Single(p => p.Name.StartsWith("Raylib-cs/", StringComparison.OrdinalIgnoreCase)).Value;
        var compile = raylib.GetProperty("compile").EnumerateObject().Select(p => p.Name).ToList();
        Assert.All(compile, c => Assert.EndsWith("_._", c));
        Assert.Contains(raylib.GetProperty("runtime").EnumerateObject(), p => p.Name.EndsWith("Raylib-cs.dll", StringComparison.Ordinal));

        Assert.DoesNotContain(typeof(GameManager).Assembly.GetReferencedAssemblies(), a => a.Name == "Raylib-cs");
    }
}
