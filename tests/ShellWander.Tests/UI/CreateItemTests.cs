/*
 * Checks LUtils.CreateItem, which makes a container show a wanted number of items by reusing its
 * children, hiding the surplus and copying a template when there are too few. Fill puts ready-made
 * items into the shared _list; Run makes the call and returns the indices given to the callback
 * together with the active flag of each child, hidden ones included.
 */
using System.Numerics;
using ShellWander.Engine;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.UI;

public sealed class CreateItemTests : IDisposable
{
    private readonly UIRig _rig = new(withHint: false);
    private readonly Transform _list;
    private readonly Sprite _icon;

    public CreateItemTests()
    {
        var canvas = UIObjects.CreateCanvas(Engine, "TestCanvas", 100);
        _list = UIObjects.Create(Engine, "List", canvas.Transform).Transform;
        // One sprite instance shared by all items, so a test can tell by reference that a copy
        // points at the same picture.
        _icon = new Sprite(Engine.Rendering.CreateTexture(2, 2, new byte[16]), name: "icon");
    }

    public void Dispose() => _rig.Dispose();

    private EngineCore Engine => _rig.Host.Engine;

    /// <summary>
    /// Gives the item one of each thing a copy must treat differently: layout and image settings,
    /// click calls stored by name, a listener added in code, and a child label. With a null parent
    /// the item stays outside the list and can serve as a template.
    /// </summary>
    private GameObject MakeItem(string name, Transform? parent)
    {
        var go = UIObjects.Create(Engine, name, parent);
        go.Rect().Place(new Vector2(0, 1), new Vector2(168, 168), new Vector2(84, -84));
        var image = go.AddComponent<Image>();
        image.Sprite = _icon;
        image.Type = ImageType.Sliced;
        var button = go.AddComponent<Button>();
        button.OnClickCalls = new List<string> { "ClickProbe.Clicked" };
        button.OnClick.AddListener(() => { });
        go.AddComponent<ClickProbe>();
        var label = UIObjects.Create<Label>(Engine, "Count", go.Transform);
        label.Text = "x1";
        label.FontSize = 30;
        return go;
    }

    private void Fill(int children) { for (int i = 0; i < children; i++) MakeItem("Item", _list); }

    private (List<int> Inits, bool[] Active) Run(int count, GameObject? prefab = null)
    {
        var inits = new List<int>();
        LUtils.CreateItem(_list, prefab, count, (item, i) =>
        {
            // The item must already sit at its index when the callback runs, since callers fill it
            // in there.
            Assert.Same(_list.GetChild(i).GameObject, item);
            inits.Add(i);
        });
        return (inits, _list.Children.Select(t => t.GameObject.ActiveSelf).ToArray());
    }

    /// <summary>
    /// The cases are surplus, shortage, exact fit and none. With 5 children and a count of 2 the
    /// callback gets 0 and 1, and the last three children stay but are hidden; with 2 children and
    /// a count of 4, two are reused and two added.
    /// </summary>
    [Theory]
    [InlineData(5, 2, new[] { true, true, false, false, false })]
    [InlineData(2, 4, new[] { true, true, true, true })]
    [InlineData(3, 3, new[] { true, true, true })]
    [InlineData(3, 0, new[] { false, false, false })]
    public void The_list_shows_exactly_count_items_reusing_hiding_and_adding_children(int children, int count, bool[] active)
    {
        Fill(children);
        var (inits, shown) = Run(count);
        Assert.Equal(Enumerable.Range(0, count), inits);
        Assert.Equal(active, shown);
    }

    [Fact]
    public void Added_items_are_copies_of_the_first_child_with_its_settings_and_pictures_but_not_its_code_listeners()
    {
        Fill(1);
        var first = _list.GetChild(0).GameObject;
        // The source of the copies starts hidden, so a visible copy shows that CreateItem does the
        // activating.
        first.SetActive(false);
        Run(3);
        var copy = _list.GetChild(2).GameObject;
        Assert.True(copy.ActiveSelf);
        Assert.Equal("Item", copy.Name);
        Assert.Equal(first.Rect().SizeDelta, copy.Rect().SizeDelta);
        Assert.Equal(first.Rect().AnchoredPosition, copy.Rect().AnchoredPosition);
        Assert.Same(_icon, copy.GetComponent<Image>()!.Sprite);
        Assert.Equal(ImageType.Sliced, copy.GetComponent<Image>()!.Type);
        Assert.Equal("x1", copy.Find("Count")!.GetComponent<Label>()!.Text);
        var button = copy.GetComponent<Button>()!;
        Assert.Equal(new[] { "ClickProbe.Clicked" }, button.OnClickCalls);
        // Calls stored by name came along in OnClickCalls, but the listener added in code did not;
        // whoever needs one must add it to each copy.
        Assert.Equal(0, button.OnClick.ListenerCount);
    }

    [Fact]
    public void A_given_template_is_copied_even_into_an_empty_container_and_without_one_nothing_is_made()
    {
        var prefab = MakeItem("Slot", null);
        prefab.SetActive(false);
        var (inits, shown) = Run(2, prefab);
        Assert.Equal(new[] { 0, 1 }, inits);
        Assert.Equal(new[] { true, true }, shown);
        Assert.All(_list.Children, t => Assert.Equal("Slot", t.GameObject.Name));
        // The template itself stays hidden; only its copies are switched on.
        Assert.False(prefab.ActiveSelf);

        // No child and no template leaves nothing to copy. The call must not invoke the callback,
        // and it logs an error with the container's path and how many items are missing, here 2 of
        // 2.
        var empty = UIObjects.Create(Engine, "Empty", _list.Parent).Transform;
        LUtils.CreateItem(empty, null, 2, (_, _) => Assert.Fail("no item can be made"));
        Assert.Equal(0, empty.ChildCount);
        Assert.Contains(_rig.Host.Log.Entries, e => e.Level == ShellWander.Engine.Diagnostics.LogLevel.Error
            && e.Text.Contains("CreateItem") && e.Text.Contains($"'{empty.Path}'") && e.Text.Contains("2 of 2"));
    }
}
