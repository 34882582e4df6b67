/*
 * Checks shipped window templates against the animation files they refer to, working from the
 * files on disk and opening no window. Read parses one template, walks its node tree through
 * Animators and returns each animator's path with either its parsed controller or a problem text.
 * One test runs Read over the templates in the prefab folder and its subfolders, and the other
 * looks up the entries in CodeNames. A missing controller comes back as data for the caller to
 * report, while a missing clip fails the test inside Read itself.
 */
using ShellWander.Engine.Animation;
using ShellWander.Engine.Assets;
using ShellWander.Engine.Templates;

namespace ShellWander.Tests.Screens.Role;

/// <summary>
/// Every animator in the shipped window templates runs a controller that reads, and has the states and
/// parameters the game's code asks of it, so neither a level-up nor a form change ever meets a missing state.
/// </summary>
public sealed class AnimatorContentTests
{
    private static readonly string Assets = AssetFolders.Locate();

    /// <summary>The animator's object (path below the template's root, "" for the root), the states the code plays and the int parameters it sets.</summary>
    public static TheoryData<string, string, string[], string[]> CodeNames() => new()
    {
        { "UIPetDetail", "Content/" + UIRoleDetail.LvUpState, [UIRoleDetail.LvUpState], [] },
        { "UIHumanDetail", "Content/" + UIRoleDetail.LvUpState, [UIRoleDetail.LvUpState], [] },
        { "UIChangeRole", "", [], [RoleFormChange.LevelParameter] },
    };

    /// <summary>
    /// Walks depth first, yielding a node's own animators before those of its children. The root's
    /// name is left out of the path, so a child of the root is "Content" and its child "Content/X",
    /// which is the form CodeNames uses. Both the short and the full type name count as an
    /// animator.
    /// </summary>
    private static IEnumerable<(string Path, TemplateBlock Block)> Animators(TemplateNode node, string path)
    {
        foreach (var block in node.Components)
            if (block.TypeName is "Animator" or "ShellWander.Engine.Animation.Animator") yield return (path, block);
        foreach (var child in node.Children)
            foreach (var found in Animators(child, path.Length == 0 ? child.Name : path + "/" + child.Name)) yield return found;
    }

    private static string TemplateFile(string window) => Path.Combine(Assets, "Res/UI/Prefab", window + ".tmpl");

    /// <summary>
    /// The result is keyed by path, so a second animator on the same node would replace the first.
    /// </summary>
    private static Dictionary<string, (string Path, AnimatorController? Controller, string Problem)> Read(string file)
    {
        string template = Path.GetFileNameWithoutExtension(file);
        var root = Template.Parse(File.ReadAllText(file), file).Root;
        var found = new Dictionary<string, (string, AnimatorController?, string)>();
        foreach (var (path, block) in Animators(root, ""))
        {
            // The setting's name matches in any letter case. An absent setting gives null, which
            // the next check treats like a blank one.
            var address = block.Settings.FirstOrDefault(s => s.Name.Equals("ControllerAddress", StringComparison.OrdinalIgnoreCase))?.Value.Trim();
            if (string.IsNullOrEmpty(address))
            {
                found[path] = (path, null, "has no controller");
                continue;
            }
            // Assets already points at the asset folder, so a leading "Assets/" is cut to avoid
            // doubling it: "Assets/Res/a" is looked up as "Res/a" below it.
            string controllerFile = Path.Combine(Assets, address.StartsWith("Assets/", StringComparison.Ordinal) ? address["Assets/".Length..] : address);
            if (!File.Exists(controllerFile))
            {
                found[path] = (path, null, $"names {address}, which does not exist");
                continue;
            }
            var controller = AnimatorController.Parse(File.ReadAllText(controllerFile), address);
            foreach (var state in controller.States)
            {
                // A state may have no clip, and then there is no file to check.
                if (state.ClipAddress is not { } clip) continue;
                string clipFile = Path.Combine(Assets, clip["Assets/".Length..]);
                Assert.True(File.Exists(clipFile), $"{template}/{path}: state {state.Name} plays {clip}, which does not exist");
                // The parsed clip is thrown away; the call is here so that a clip that cannot be
                // parsed fails the test.
                AnimationClipFormat.Parse(File.ReadAllText(clipFile), clip);
            }
            found[path] = (path, controller, "");
        }
        return found;
    }

    [Fact]
    public void Every_animator_in_the_window_templates_runs_a_controller_whose_clips_read()
    {
        // Problems are gathered first so that one run names every animator without a controller,
        // not just the first.
        var problems = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(Assets, "Res/UI/Prefab"), "*.tmpl", SearchOption.AllDirectories))
        {
            string name = Path.GetRelativePath(Assets, file);
            foreach (var (path, controller, problem) in Read(file).Values)
                if (controller is null) problems.Add($"{name}/{path}: the animator {problem}");
        }
        Assert.Empty(problems);
    }

    [Theory]
    [MemberData(nameof(CodeNames))]
    public void The_states_and_parameters_the_code_names_exist(string template, string path, string[] states, string[] intParameters)
    {
        var animators = Read(TemplateFile(template));
        Assert.True(animators.TryGetValue(path, out var found), $"{template} has no animator at '{path}'");
        var controller = found.Controller;
        Assert.True(controller is not null, $"{template}/{path}: the animator {found.Problem}");
        foreach (var state in states) Assert.True(controller.GetState(state) is not null, $"{template}/{path}: no state '{state}'");
        // A missing parameter gives null, which is not equal to Int, so absence and a wrong type
        // fail alike.
        foreach (var p in intParameters)
            Assert.True(controller.GetParameter(p)?.Type == AnimatorParameterType.Int, $"{template}/{path}: no int parameter '{p}'");
    }
}
