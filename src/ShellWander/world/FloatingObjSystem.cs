using System.Globalization;
using System.Numerics;
using cfg;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;

/// <summary>
/// Floating boxes on the map: what happens when the tortoise touches one, and the reward pieces that burst out of
/// a box and fly into the tortoise. A box of kind Single pays its drop at once; the other kinds open the choice
/// window <see cref="UIFloatingObj"/>. A used box is ignored from then on. Main thread only.
/// </summary>
public class FloatingObjSystem : Singleton<FloatingObjSystem>
{
    public const string PickUpSound = "shiqu";
    public const string PieceName = "Reward";

    /// <summary>Seconds of the burst, of the pause after it, and the flight speed in world units per second.</summary>
    public const float BurstTime = 0.5f, PauseTime = 0.3f, FlySpeed = 10f;

    /// <summary>A piece closer than this to the tortoise has arrived.</summary>
    public const float ArriveDistance = 0.2f;

    /// <summary>A reward piece is drawn this many world units across.</summary>
    public const float PieceSize = 1.4f;

    /// <summary>The reward pieces flying to the tortoise now.</summary>
    public readonly List<GameObject> itemList = new();

    /// <summary>Nothing to prepare.</summary>
    public void Init() { }

    /// <summary>
    /// The tortoise touched the box named <paramref name="objName"/> at <paramref name="pos"/>. Names that are no
    /// box id, boxes already used and contacts while the box's choice window is opening or open are ignored.
    /// </summary>
    public void Execute(string objName, Vector3 pos)
    {
        if (!int.TryParse(objName, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) return;
        var row = ConfigManager.Configs.TBFloatBox.GetOrDefault(id);
        if (row is null) return;
        var user = UserModel.Inst;
        if (user.floatingDatas.Contains(id)) return;
        if (row.Type != eEventType.Single)
        {
            if (UIManager.Inst.panelToLayerDic.ContainsKey(nameof(UIFloatingObj)) || UIManager.Inst.PendingWindows.Contains(nameof(UIFloatingObj))) return;
            GlobalEvent.dispatch(eGameEvent.PopUIForbidMove, new List<object?>());
            // Met on the road: the box's window waits for the window the player is looking at to close.
            UIManager.Inst.OpenWhenFree<UIFloatingObj>(UIManager.UILayer.Common, null, row);
            return;
        }
        var rewards = Reward.ReadDrops(row.Drop);
        ItemInit(rewards, pos);
        // Used and paid in one save: a stop in between can neither lose the reward nor pay the box twice.
        using (user.HoldFlush())
        {
            user.AddFloatData(id);
            GlobalEvent.dispatch(eGameEvent.FloatingBoxChange, new List<object?> { id });
            user.AddItems(rewards);
        }
        SoundManager.Inst.PlaySound(PickUpSound);
    }

    /// <summary>Bursts one piece per reward out of <paramref name="pos"/>; after the burst and a pause each flies to the tortoise.</summary>
    public void ItemInit(List<Reward> rewards, Vector3 pos)
    {
        var engine = App.Engine;
        foreach (var reward in rewards)
        {
            var piece = engine.CreateObject(PieceName);
            piece.Transform.Position = new Vector3(pos.X, pos.Y, 0);
            var sprite = piece.AddComponent<SpriteRenderer>();
            sprite.SortingOrder = 60;
            // Pictures load at 100 pixels per unit; the item icons are 256 pixels across.
            piece.Transform.LocalScale = new Vector3(PieceSize / 2.56f, PieceSize / 2.56f, 1);
            if (ConfigManager.Configs.TBItem.GetOrDefault(reward.Id) is { } item) sprite.Loader(AssetPath.ItemIconPath + item.Icon);

            var dir = new Vector2(engine.Random.Range(-1f, 1f), engine.Random.Range(-1f, 1f));
            dir = dir.Length() > 0.00001f ? Vector2.Normalize(dir) : Vector2.Zero;
            float distance = engine.Random.Range(0.8f, 1.5f);
            var to = new Vector2(pos.X, pos.Y) + dir * distance;
            piece.Transform.DoMove(new Vector3(to, 0), BurstTime).SetEase(Ease.OutBack).SetLink(piece).OnComplete(() =>
                new Framework.Timer(PauseTime, () => StartFlight(piece)).Start(Framework.TimeMode.UnScaled, Framework.UpdateMode.Update));
        }
    }

    private void StartFlight(GameObject piece)
    {
        if (!piece.IsAlive) return;
        itemList.Add(piece);
        if (itemList.Count == 1 && GameManager.Exists) GameManager.inst.UpdateAction += FlyStep;
    }

    /// <summary>One frame of the flight: every piece moves 10 units a second toward the tortoise and is gone once within 0.2 of it.</summary>
    public void FlyStep()
    {
        var target = Tortoise.Inst is { IsDestroyed: false } t && t.GameObject.IsAlive ? t.Transform.Position : (Vector3?)null;
        float step = App.Time.DeltaTime * FlySpeed;
        for (int i = 0; i < itemList.Count;)
        {
            var piece = itemList[i];
            if (!piece.IsAlive || target is null)
            {
                // No tortoise to fly to (or the piece went with its scene): the piece has nowhere to go.
                GameObject.Destroy(piece);
                itemList.RemoveAt(i);
                continue;
            }
            var p = piece.Transform.Position;
            var v = new Vector2(target.Value.X - p.X, target.Value.Y - p.Y);
            float d = v.Length();
            if (d > 0.00001f) piece.Transform.Position = p + new Vector3(v / d * MathF.Min(step, d), 0);
            if (d < ArriveDistance)
            {
                GameObject.Destroy(piece);
                itemList.RemoveAt(i);
                continue;
            }
            i++;
        }
        if (itemList.Count == 0 && GameManager.Exists) GameManager.inst.UpdateAction -= FlyStep;
    }
}
