/*
 * Checks the manager that gives each RawImage a stage of its own: an object with a camera that
 * draws into a texture which the image then shows. Stages stand in numbered slots below one shared
 * manager, and a slot comes back through nullPos when its view is destroyed. The expected names
 * and positions count from slot 1, so every test needs a manager without stages from an earlier
 * one; the constructor therefore sets up a new host and canvas each time. Tests call InitForView
 * or a variant, then read the stage, the camera and the recorded drawing.
 */
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;
using ShellWander.Tests.Core;

namespace ShellWander.Tests.Render;

public sealed class RenderTexManagerTests : IDisposable
{
    private readonly CoreHost _core = new();
    private readonly Canvas _canvas;

    public RenderTexManagerTests() => _canvas = UIObjects.CreateCanvas(_core.Host.Engine);

    public void Dispose() => _core.Dispose();

    /// <summary>
    /// Centres the image on the canvas with the given size; the expected rectangles further down
    /// are worked out from that placement.
    /// </summary>
    private RawImage Image(float w, float h, string name = "View")
    {
        var image = UIObjects.Create<RawImage>(_core.Host.Engine, name, _canvas.Transform);
        image.RectTransform!.Place(new Vector2(0.5f, 0.5f), new Vector2(w, h));
        return image;
    }

    /// <summary>
    /// Fractions are cut off before doubling: 200.9 becomes 200 and then 400, where doubling first
    /// would give 401. An image without any size still gets a 2 by 2 texture.
    /// </summary>
    [Theory]
    [InlineData(200, 150, 400, 300)]
    [InlineData(200.9f, 150.5f, 400, 300)]
    [InlineData(0, 0, 2, 2)]
    public void A_view_texture_is_twice_the_image_size_in_whole_pixels(float w, float h, int tw, int th)
    {
        var image = Image(w, h);
        var stage = RenderTexManager.GetInstance().InitForView(image, 3);

        var view = image.GetComponent<RenderWeaponView>()!;
        var camera = stage.GetComponentInChildren<Camera>()!;
        Assert.Equal((tw, th), (view.Texture!.Width, view.Texture.Height));
        // The camera's target, the view's texture and the image's texture must be one and the same
        // object, or the image would show something other than what the camera draws.
        Assert.Same(view.Texture, camera.TargetTexture);
        Assert.Same(view.Texture, image.Texture);
        Assert.Equal(3f, camera.OrthographicSize);
    }

    [Fact]
    public void Stages_stand_one_spacing_apart_by_slot_and_are_named_by_it()
    {
        var manager = RenderTexManager.GetInstance();
        Assert.Same(manager, RenderTexManager.GetInstance());
        Assert.Equal(RenderTexManager.ObjectName, manager.Name);
        Assert.Equal(new Vector3(100, 100, 0), manager.Transform.Position);

        var stages = Enumerable.Range(1, 3).Select(i => manager.InitForView(Image(200, 150, "View" + i), 5)).ToList();
        Assert.Equal(new[] { "render1", "render2", "render3" }, stages.Select(s => s.Name));
        // A stage's local X is its slot number times 50, so slot 3 stands at 150. The distance
        // keeps the stages side by side instead of on top of each other.
        Assert.Equal(new[] { 50f, 100f, 150f }, stages.Select(s => s.Transform.LocalPosition.X));
        Assert.All(stages, s => Assert.Same(manager.Transform, s.Transform.Parent));
    }

    [Fact]
    public void A_destroyed_view_gives_its_slot_back_so_the_next_stage_takes_that_place_and_never_an_occupied_one()
    {
        var manager = RenderTexManager.GetInstance();
        var images = Enumerable.Range(1, 3).Select(i => Image(100, 100, "View" + i)).ToList();
        var stages = images.Select(i => manager.InitForView(i, 5)).ToList();
        var texture = images[1].GetComponent<RenderWeaponView>()!.Texture!;

        // Only the image is destroyed here. Its view has to take the stage and the texture with it
        // and report slot 2, and a frame runs before the results are read.
        GameObject.Destroy(images[1].GameObject);
        _core.Frame(0.02);
        Assert.True(stages[1].IsDestroyed);
        Assert.True(texture.IsReleased);
        Assert.Equal(new[] { 2 }, manager.nullPos);

        // The freed slot 2 is used up first, giving X = 100. With no free slot left, the next
        // stage goes past the highest number handed out, to slot 4 at X = 200.
        var again = manager.InitForView(Image(100, 100, "View4"), 5);
        var next = manager.InitForView(Image(100, 100, "View5"), 5);
        Assert.Equal(("render2", 100f), (again.Name, again.Transform.LocalPosition.X));
        Assert.Equal(("render4", 200f), (next.Name, next.Transform.LocalPosition.X));
        // Destroyed stages are filtered out, since the old render2 and its successor share a
        // position by design; among the living no X may occur twice.
        var living = manager.Transform.Children.Where(t => t.GameObject.IsAlive).Select(t => t.LocalPosition.X).ToList();
        Assert.Equal(living.Count, living.Distinct().Count());
    }

    [Fact]
    public void Slot_numbers_given_back_twice_or_never_handed_out_are_ignored()
    {
        RenderTexManager.AddNullPos(1); // no manager yet: ignored
        var manager = RenderTexManager.GetInstance();
        Assert.Empty(manager.nullPos);
        manager.InitForView(Image(10, 10), 1);
        // With only slot 1 handed out, 0 lies below the first slot, the second 1 is a duplicate
        // and 7 was never given, so a single 1 remains. A duplicate in the list would let two
        // later stages land in the same place.
        foreach (var pos in new[] { 0, 1, 1, 7 }) RenderTexManager.AddNullPos(pos);
        Assert.Equal(new[] { 1 }, manager.nullPos);
    }

    [Fact]
    public void The_staged_object_is_drawn_into_the_texture_and_the_image_shows_the_texture_on_the_canvas()
    {
        var engine = _core.Host.Engine;
        var figure = engine.CreateObject("Figure");
        var renderer = figure.AddComponent<SpriteRenderer>();
        var pixels = Enumerable.Repeat((byte)200, 16 * 16 * 4).ToArray();
        // Sixteen pixels at 16 pixels per unit make the figure exactly one unit in size, which the
        // expected bounds rely on.
        renderer.Sprite = new Sprite(engine.Rendering.CreateTexture(16, 16, pixels, name: "figure"), pixelsPerUnit: 16);
        var image = Image(200, 150);

        var stage = RenderTexManager.GetInstance().InitForView(figure, image, new Vector3(0, 1, 0), 2);
        Assert.Same(stage.Transform, figure.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), figure.Transform.LocalPosition);
        _core.Frame(0.02);

        var texture = image.GetComponent<RenderWeaponView>()!.Texture!;
        var graphics = _core.Host.Graphics;
        // Exactly one pass may target the texture, and it must hold just the figure's quad, so
        // nothing from the main canvas leaks into the stage.
        var pass = graphics.Passes.Single(p => ReferenceEquals(p.Target, texture));
        var quad = Assert.Single(graphics.Quads.Skip(pass.FirstQuad).Take(pass.QuadCount));
        Assert.Same(renderer.Sprite.Texture, quad.Texture);
        // Orthographic size 2 on a 300-pixel-high target: 75 pixels a unit; the figure is one unit, one unit above the centre.
        Assert.Equal(new RectF(200 - 37.5f, 150 + 75 - 37.5f, 75, 75), quad.Bounds);
        var shown = Assert.Single(graphics.QuadsOf(texture));
        // On the canvas the image keeps its own 200 by 150 size, centred: 540 - 100 = 440 and 960
        // - 75 = 885. The doubled texture only adds detail.
        Assert.Equal(new RectF(440, 885, 200, 150), shown.Bounds);
    }

    [Fact]
    public void The_main_camera_and_shop_stages_place_their_cameras_as_asked()
    {
        var manager = RenderTexManager.GetInstance();
        // This variant takes no size: its camera has a fixed offset and an orthographic size of 9.
        // The shop variant uses the size passed in.
        var main = manager.InitForViewForMainCamera(_core.Host.Engine.CreateObject("A"), Image(50, 50, "A"), Vector3.Zero);
        var shop = manager.InitForShowShop(_core.Host.Engine.CreateObject("B"), Image(50, 50, "B"), Vector3.Zero, 4);

        var mainCamera = main.GetComponentInChildren<Camera>()!;
        Assert.Equal((new Vector3(0, 8.45f, -20), 9f), (mainCamera.Transform.LocalPosition, mainCamera.OrthographicSize));
        var shopCamera = shop.GetComponentInChildren<Camera>()!;
        Assert.Equal((new Vector3(0, 0, 10), 4f), (shopCamera.Transform.LocalPosition, shopCamera.OrthographicSize));
        // The shop camera stands at positive Z, so it needs the half turn to look back at the
        // stage.
        Assert.Equal(180f, shopCamera.Transform.LocalEulerAngles.Y);
    }
}
