using ShellWander.Engine.Assets;
using ShellWander.Engine.Diagnostics;
using ShellWander.Tests.Boot;

namespace ShellWander.Tests.UI;

public sealed class ShippedTemplateTests
{
    /// <summary>
    /// Every object template the game ships is read, bound to the game's components and built, as the loader builds
    /// it in play; a failure names the file (and the reader's line). Windows are built under the window root.
    /// </summary>
    [Fact]
    public void Every_shipped_template_builds_without_an_error()
    {
        using var rig = new BootRig();
        rig.UntilStartButton();
        string root = AssetFolders.Locate();
        var problems = new List<string>();
        var canvas = rig.Host.Engine.Scenes.Find("GameManager/UICanvas")!.Transform;
        foreach (string file in Directory.EnumerateFiles(Path.Combine(root, "Res"), "*.tmpl", SearchOption.AllDirectories).Order())
        {
            string relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            string address = "Assets/" + relative[..^".tmpl".Length];
            var errors = new List<string>();
            void Note(LogEntry e) { if (e.Level == LogLevel.Error) errors.Add(e.Text.Split('\n')[0]); }
            rig.Host.Log.Written += Note;
            var handle = rig.Host.Engine.Assets.InstantiateAsync(address, relative.Contains("/UI/") ? canvas : null);
            rig.Settle(() => handle.IsDone, relative);
            rig.Host.Step();
            rig.Host.Log.Written -= Note;
            if (!handle.Succeeded) problems.Add($"{relative}: {handle.Error}");
            problems.AddRange(errors.Select(e => $"{relative}: {e}"));
            if (handle.Result is { } go) rig.Host.Engine.Assets.ReleaseInstance(go);
            rig.Host.Step();
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }
}
