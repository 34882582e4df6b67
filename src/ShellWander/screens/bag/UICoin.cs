using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

/// <summary>
/// The fly-out of rewards: each reward bursts from a world position in a random direction, then flies to the
/// tortoise and shrinks away (about 1.2 s). It takes no taps. <see cref="InitUI"/> starts it; <see cref="Init"/>
/// does the same for an open request with [rewards, world position].
/// </summary>
public class UICoin : UIBase
{
    /// <summary>How far a reward bursts out, in canvas units (two units of a camera-space canvas).</summary>
    public const float BurstDistance = 200;

    public Transform? itemPrefab;
    public Transform? list;
    public Camera? mainCamera;

    /// <summary>Flying items made and not yet landed.</summary>
    public int Flying { get; private set; }

    // Creation looks up only the item, the list and the world camera (no close button).
    protected override void Awake()
    {
        itemPrefab = Transform.Find("Item");
        list = Transform.Find("List");
        itemPrefab?.GameObject.SetActive(false);
        mainCamera = FindWorldCamera();
    }

    /// <summary>[reward list, world position (Vector3 or Vector2)]; anything else starts nothing.</summary>
    public override void Init(params object?[] args)
    {
        if (args.Length >= 2 && args[0] is List<cfg.Reward> rewards)
        {
            var pos = args[1] switch { Vector3 v3 => v3, Vector2 v2 => new Vector3(v2, 0), _ => Vector3.Zero };
            InitUI(rewards, pos);
        }
    }

    /// <summary>
    /// Plays the fly-out on the Effect layer: opens the window when it is not open (it stays open, taking no taps) and
    /// starts <see cref="InitUI"/>, so fly-outs close together all play.
    /// </summary>
    public static void Play(List<cfg.Reward> rewards, Vector3 pos)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        UIManager.Inst.FindOrOpenWindow<UICoin>(w => ((UICoin)w).InitUI(rewards, pos), UIManager.UILayer.Effect);
    }

    /// <summary>One flying item per reward, in order, from world position <paramref name="pos"/> (role rewards do not fly).</summary>
    public void InitUI(List<cfg.Reward> rewards, Vector3 pos)
    {
        ArgumentNullException.ThrowIfNull(rewards);
        foreach (var reward in rewards)
            if (reward.Id <= cfg.ItemInfo.MaxId) FlyItem(reward, pos);
    }

    private void FlyItem(cfg.Reward reward, Vector3 pos)
    {
        if (itemPrefab is null || list is null) return;
        var start = ToUI(pos);
        var rng = App.Engine.Random;
        var dir = new Vector2(rng.Range(-1f, 1f), rng.Range(-1f, 1f));
        dir = dir.Length() <= 0.00001f ? Vector2.Zero : Vector2.Normalize(dir);
        var item = LUtils.Instantiate(itemPrefab.GameObject, list).Transform;
        item.GameObject.SetActive(true);
        CommonItem.SetItem(item, reward, null, -1);
        item.Position = new Vector3(start, 0);
        Flying++;
        item.DoMove(new Vector3(start + BurstDistance * dir, 0), 0.5f).SetEase(Ease.OutBack).OnComplete(() =>
        {
            var target = Tortoise.Inst is { IsDestroyed: false } t ? ToUI(t.Transform.Position) : FallbackTarget;
            item.DoMove(new Vector3(target, 0), 0.5f).SetDelay(0.2f).OnComplete(() =>
            {
                Flying--;
                AssetManager.DestroyObj(item.GameObject);
            });
            item.DoScale(0.2f, 0.25f).SetDelay(0.3f);
        });
    }

    /// <summary>Without a tortoise on the map the rewards fly to the currencies at the top of the screen.</summary>
    public static readonly Vector2 FallbackTarget = new(CanvasSpace.Width / 2f, CanvasSpace.Height - 120);

    /// <summary>A world position on the canvas (the UI's world space), through the world camera; the canvas centre without one.</summary>
    public Vector2 ToUI(Vector3 world)
    {
        if (mainCamera is { IsDestroyed: false } cam) return cam.WorldToCanvas(world);
        return CanvasSpace.Size / 2f;
    }

    // The map's camera carries the camera controller; any other camera than the UI's will do before the map exists.
    private static Camera? FindWorldCamera()
    {
        var scenes = App.Engine.Scenes;
        if (scenes.FindComponent<CameraController>() is { } controller && controller.GetComponent<Camera>() is { } cam) return cam;
        if (scenes.FindWithTag("MainCamera")?.GetComponent<Camera>() is { } tagged) return tagged;
        var ui = UIManager.Inst.m_UICamera;
        foreach (var root in scenes.AllRoots())
            foreach (var c in root.GetComponentsInChildren<Camera>())
                if (c != ui) return c;
        return null;
    }
}
