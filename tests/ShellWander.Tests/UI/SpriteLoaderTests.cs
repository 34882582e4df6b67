/*
 * Exercises loading a sprite into an Image by path, checking the shown sprite, its colour, the
 * callback and the reference counts kept by the engine's assets. The test framework builds a new
 * instance for each test, so each one gets its own rig, canvas and image, and disposing the rig
 * ends it. A request finishes only while the rig is settled, which lets a test look at the state
 * before and after arrival. HeldReads goes further and holds file reads until they are opened by
 * name, so a test can choose the order in which they arrive.
 */
using ShellWander.Engine;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.UI;

public sealed class SpriteLoaderTests : IDisposable
{
    private const string A = "Assets/Res/Sprites/a.png", B = "Assets/Res/Sprites/b.png";
    private readonly UIRig _rig = new(withHint: false);
    private readonly Image _image;

    public SpriteLoaderTests()
    {
        var canvas = UIObjects.CreateCanvas(Engine, "TestCanvas", 100);
        _image = UIObjects.Create<Image>(Engine, "Icon", canvas.Transform);
    }

    public void Dispose() => _rig.Dispose();

    private EngineCore Engine => _rig.Host.Engine;

    private int Refs(string address) => Engine.Assets.ReferenceCount<Sprite>(address);

    private SpriteLoader Loader => _image.GetComponent<SpriteLoader>()!;

    [Fact]
    public void The_same_path_twice_loads_once_and_a_transparent_image_turns_white_when_its_sprite_arrives()
    {
        _image.Color = new Color(0, 0, 0, 0);
        int called = 0;
        _image.Loader("Sprites/a", () => called++);
        _image.Loader("Sprites/a", () => called++);
        // The colour must not change on request; only the arrival of the sprite may turn the image
        // white.
        Assert.Equal(new Color(0, 0, 0, 0), _image.Color);
        _rig.Settle(() => _image.Sprite is not null, "the sprite");
        Assert.Equal(Color.White, _image.Color);
        Assert.Equal(1, called);
        Assert.Equal(1, Refs(A));
        Assert.Single(Loader.spriteList);
    }

    [Fact]
    public void Only_the_newest_request_shows_and_the_next_newest_arrival_releases_the_outdated_ones()
    {
        var reads = new HeldReads(Engine.Assets);
        _image.Color = new Color(1, 0, 0, 1);
        _image.Loader("Sprites/a");
        _image.Loader("Sprites/b");
        _rig.Settle(() => reads.Started("a.png") && reads.Started("b.png"), "both reads to start");
        // Opening b first makes the older request finish last, the order in which a stale sprite
        // could overwrite the newer one.
        reads.Open("b.png");
        _rig.Settle(() => _image.Sprite is not null, "b to arrive");
        Assert.Equal("b", _image.Sprite!.Name);
        // b was asked for while the image still had no sprite and showed transparent, so it comes back white.
        Assert.Equal(Color.White, _image.Color);
        reads.Open("a.png");
        _rig.Settle(() => Loader.spriteList.Count == 2, "a to arrive late");
        Assert.Equal("b", _image.Sprite!.Name);
        // The late a is kept in spriteList and holds its reference although it is not shown.
        Assert.Equal((1, 1), (Refs(A), Refs(B)));

        _image.Loader("Sprites/a");
        _rig.Settle(() => _image.Sprite!.Name == "a", "the newest request to show");
        Assert.Single(Loader.spriteList);
        // Asking for a again leaves its count at 1, not 2, while b, now outdated, drops to 0.
        Assert.Equal((1, 0), (Refs(A), Refs(B)));
    }

    [Fact]
    public void A_sprite_arriving_after_its_image_is_gone_is_released_and_the_image_is_left_alone()
    {
        var reads = new HeldReads(Engine.Assets);
        int called = 0;
        _image.Loader("Sprites/a", () => called++);
        _rig.Settle(() => reads.Started("a.png"), "the read to start");
        // The read has started but is still held, so the image is gone before the sprite can
        // arrive.
        DestroyImage();
        reads.Open("a.png");
        _rig.Settle(() => called == 1, "the late arrival");
        Assert.Equal(0, Refs(A));
        Assert.Null(_image.Sprite);
        Assert.Equal(new Color(0, 0, 0, 0), _image.Color);
    }

    [Fact]
    public void A_failed_load_leaves_the_image_as_it_was_and_still_calls_back()
    {
        int called = 0;
        _image.Loader("Sprites/none", () => called++);
        _rig.Settle(() => called == 1, "the failed load");
        Assert.Null(_image.Sprite);
        Assert.Equal(new Color(0, 0, 0, 0), _image.Color);
        // With nothing loaded, no entry may stay behind for a later release.
        Assert.Empty(Loader.spriteList);
    }

    private void DestroyImage()
    {
        // The step lets the destruction go through, and the assert makes sure of it before the
        // caller opens the held read.
        ShellWander.Engine.Scene.GameObject.Destroy(_image.GameObject);
        _rig.Host.Step();
        Assert.True(_image.IsDestroyed);
    }
}
