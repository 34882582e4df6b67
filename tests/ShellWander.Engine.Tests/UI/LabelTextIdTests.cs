/*
 * Checks how a label bound to a text id gets its text from the static Label.TextResolver, when it
 * asks again, and what breaks the binding. Each test sets the resolver first, then builds the same
 * small window from a template, because labels take their text while the template is instantiated.
 * Later changes of the table reach the labels only through ResolveTexts on a tree or ResolveText
 * on one label. Dispose clears the shared resolver after each test.
 */
using ShellWander.Engine.Scene;
using ShellWander.Engine.Templates;
using ShellWander.Engine.UI;

namespace ShellWander.Engine.Tests.UI;

// Label.TextResolver is one for the process: every test that sets it lives in this class, which runs its tests one at a time.
public sealed class LabelTextIdTests : IDisposable
{
    private readonly UIFixture _f = new();

    /// <summary>
    /// The resolver is static and holds on to a test's local variables, so it must not live on into
    /// the next test.
    /// </summary>
    public void Dispose() => Label.TextResolver = null;

    /// <summary>
    /// Title and Hidden carry ids, and Hidden is inactive; Own has a literal text and no id. A
    /// resolve of this tree therefore counts two labels.
    /// </summary>
    private const string Window = """
        object Window
          rect
            anchorMin 0 0
            anchorMax 1 1
            sizeDelta 0 0
          object Title
            rect
              sizeDelta 600 80
            component Label
              textId 2512
          object Hidden
            active false
            rect
              sizeDelta 600 80
            component Label
              textId 2513
          object Own
            rect
              sizeDelta 600 80
            component Label
              text Lv.3
        """;

    /// <summary>
    /// Both tables hold the same two ids, so switching from one to the other changes both bound
    /// labels. An id missing from a table gives null.
    /// </summary>
    private static readonly Dictionary<int, string> Chinese = new() { [2512] = "背 包", [2513] = "获得奖励" };
    private static readonly Dictionary<int, string> English = new() { [2512] = "Bag", [2513] = "Rewards" };

    /// <summary>
    /// Each call makes a new canvas and a new window, so set the resolver before calling it.
    /// </summary>
    private GameObject Build() => Template.Parse(Window, "window.tmpl").Instantiate(_f.Engine, _f.Canvas().Transform);

    private static Label LabelOf(GameObject window, string path) => window.Find(path)!.GetComponent<Label>()!;

    [Fact]
    public void A_template_label_with_an_id_shows_its_row_and_follows_the_resolver_when_asked()
    {
        var texts = Chinese;
        // The lambda captures the variable, not the dictionary, so assigning texts later changes
        // what the resolver answers without setting it again.
        Label.TextResolver = id => texts.GetValueOrDefault(id);
        var window = Build();
        var title = LabelOf(window, "Title");
        Assert.Equal(2512, title.TextId);
        Assert.Equal("背 包", title.Text);
        Assert.Equal("获得奖励", LabelOf(window, "Hidden").Text);
        Assert.Equal("Lv.3", LabelOf(window, "Own").Text);

        texts = English;
        Assert.Equal("背 包", title.Text); // nothing changes by itself
        // Inactive labels too, and labels of their own stay as they are.
        Assert.Equal(2, Label.ResolveTexts(window));
        Assert.Equal("Bag", title.Text);
        Assert.Equal("Rewards", LabelOf(window, "Hidden").Text);
        Assert.Equal("Lv.3", LabelOf(window, "Own").Text);
        _f.Step();
        Assert.Equal("Bag", _f.Host.Graphics.FindText("Bag")?.Text);
    }

    [Fact]
    public void A_text_set_by_code_is_the_labels_own_and_a_resolve_leaves_it()
    {
        Label.TextResolver = id => Chinese.GetValueOrDefault(id);
        var title = LabelOf(Build(), "Title");
        title.Text = "背 包";           // the same text: still bound
        Assert.Equal(2512, title.TextId);
        // A text that differs from the current one cuts the binding: the id falls to 0.
        title.Text = "共 12 格";
        Assert.Equal(0, title.TextId);
        Label.TextResolver = id => English.GetValueOrDefault(id);
        // The resolver does have a row for 2512, but the label no longer has that id, so nothing
        // is looked up and false comes back.
        Assert.False(title.ResolveText());
        Assert.Equal("共 12 格", title.Text);
    }

    [Fact]
    public void Before_the_resolver_can_tell_a_label_waits_empty_and_takes_its_text_at_the_next_resolve()
    {
        bool ready = false;
        // Null stands for "not known yet": the label shows an empty text but keeps its id for a
        // later resolve.
        Label.TextResolver = id => ready ? Chinese.GetValueOrDefault(id) : null;
        var window = Build();
        var title = LabelOf(window, "Title");
        Assert.Equal("", title.Text);
        Assert.Equal(2512, title.TextId);
        ready = true;
        Assert.Equal(2, Label.ResolveTexts(window));
        Assert.Equal("背 包", title.Text);

        // No resolver at all (a tool without the game): the label is empty and keeps its id.
        Label.TextResolver = null;
        var bare = LabelOf(Build(), "Title");
        Assert.Equal("", bare.Text);
        Assert.Equal(2512, bare.TextId);
    }

    [Fact]
    public void A_copy_written_from_a_live_tree_keeps_the_id()
    {
        var texts = Chinese;
        Label.TextResolver = id => texts.GetValueOrDefault(id);
        var window = Build();
        // The window is written back to a template and instantiated again, so the id has to
        // survive the writing.
        var copy = TemplateWriter.Capture(window, _f.Engine.Assets.Components).Instantiate(_f.Engine, _f.Canvas().Transform);
        var title = LabelOf(copy, "Title");
        Assert.Equal(2512, title.TextId);
        Assert.Equal("背 包", title.Text);
        texts = English;
        // A copy that had kept only the text would still read "背 包" after this.
        Label.ResolveTexts(copy);
        Assert.Equal("Bag", title.Text);
    }
}
