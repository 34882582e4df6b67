using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Screens;

/// <summary>
/// The way to the main task's goal: where each kind of task points (read from the tables), the arrow at the edge
/// and the pin over the goal, the goal line's place, and the swing of the map when the goal line is tapped.
/// </summary>
public sealed class GoalPointerTests : IDisposable
{
    private MainRig? _rig;

    public void Dispose() => _rig?.Dispose();

    private MainRig Start(params int[] executing) =>
        _rig = new MainRig(prologueDone: true, beforeStart: () => TaskSystem.ExecutingList = executing.ToList());

    private static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    [Fact]
    public void Each_kind_of_task_points_at_its_monster_npc_or_site_as_the_tables_place_them()
    {
        var rig = Start(20101);
        var tables = ConfigManager.Configs;
        var none = new Dictionary<int, int>();
        // (task, items held, kind, town, monster / npc / site, the place in words)
        var cases = new (int Task, Dictionary<int, int> Held, eTargetKind Kind, string Town, int Id, string Place)[]
        {
            (20302, none, eTargetKind.Monster, "qingtai", 501, "青苔渡以东"),
            (20101, none, eTargetKind.Monster, "qingtai", 501, "青苔渡以东"),
            // The bats wait on 风铃原's west road, east of the start: the place says whose west it is.
            (20106, none, eTargetKind.Monster, "fengling", 502, "风铃原以西"),
            (20108, none, eTargetKind.Monster, "fengling", 503, "风铃原附近"),
            (20102, none, eTargetKind.Npc, "qingtai", 3001, "青苔渡·龟婆婆"),
            (20124, none, eTargetKind.Npc, "guanxing", 3011, "观星城·白先生"),
            (20103, none, eTargetKind.Site, "qingtai", 601, "青苔渡·药童阿苓的云草坡"),
            (20110, none, eTargetKind.Site, "fengling", 604, "风铃原·放牧少年巴图的北坡猎场"),
            // Everything in the bag: the task's own NPC takes it.
            (20103, new() { [3001] = 5 }, eTargetKind.Npc, "qingtai", 3002, "青苔渡·药童阿苓"),
            // The first item still lacking decides: coal before copper, copper before the letter no site yields.
            (20120, none, eTargetKind.Site, "chilu", 606, "赤炉镇·矿头乌金的乌金煤矿"),
            (20120, new() { [3003] = 5 }, eTargetKind.Site, "chilu", 607, "赤炉镇·矿头乌金的赤铜矿脉"),
            (20120, new() { [3003] = 5, [3004] = 2 }, eTargetKind.Npc, "chilu", 3009, "赤炉镇·铁匠石大锤"),
        };
        foreach (var c in cases)
        {
            string what = $"task {c.Task} holding {string.Join(",", c.Held)}";
            var target = TaskTarget.Of(tables.TBTask.Get(c.Task), id => c.Held.GetValueOrDefault(id));
            Assert.True(target is not null, what + " points nowhere");
            Assert.Equal((c.Kind, c.Town, c.Id, c.Task), (target!.Kind, target.TownId, c.Kind switch
            {
                eTargetKind.Monster => target.MonsterId,
                eTargetKind.Site => target.SiteId,
                _ => target.NpcId,
            }, target.TaskId));
            Assert.True(target.TryGetPosition(rig.Scene, out var at), what + " has no place on the map");
            var town = Flat(rig.Town(c.Town).Transform.Position);
            // A monster stands at its spawn point below its town (not placed yet); the others at the town itself.
            var expected = c.Kind == eTargetKind.Monster ? Flat(rig.Scene.FindSpawnPoint(tables.TBMonster.Get(c.Id))!.Transform.Position) : town;
            Assert.True(Vector2.Distance(expected, at) < 0.01f, $"{what}: at {at}, expected {expected}");
            Assert.Equal(c.Place, target.PlaceName(at, town));
        }

        // A placed monster is pointed at where its figure stands.
        var figure = rig.Monster(501);
        figure.Transform.Position += new Vector3(3, 1, 0);
        Assert.True(TaskTarget.Of(tables.TBTask.Get(20101), _ => 0)!.TryGetPosition(rig.Scene, out var moved));
        Assert.True(Vector2.Distance(Flat(figure.Transform.Position), moved) < 0.01f);

        // Every task of the main chain points somewhere on the map.
        foreach (var row in tables.TBTask.DataList.Where(t => tables.TBTaskGroup.Get(t.Team).Type == cfg.eGroupTaskType.Main))
            Assert.True(TaskTarget.Of(row, _ => 0)?.TryGetPosition(rig.Scene, out _) == true, $"main task {row.Id} points nowhere on the map");
    }

    public static TheoryData<Vector2, bool, Vector2, float> Placements => new()
    {
        // inside: the pin at the point itself
        { new Vector2(540, 900), true, new Vector2(540, 900), float.NaN },
        { new Vector2(100, 310), true, new Vector2(100, 310), float.NaN },
        // straight right, left, up, down of the centre: the arrow on that rim, turned that way
        { new Vector2(3000, 950), false, new Vector2(1000, 950), -90 },
        { new Vector2(-500, 950), false, new Vector2(80, 950), 90 },
        { new Vector2(540, 5000), false, new Vector2(540, 1600), 0 },
        { new Vector2(540, -800), false, new Vector2(540, 300), 180 },
        // up and to the right past the corner's diagonal: it leaves through the top rim
        { new Vector2(1040, 2550), false, new Vector2(743.125f, 1600), float.NaN },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void The_pin_stands_on_a_goal_inside_the_screen_and_the_arrow_runs_on_the_rim_toward_one_outside(Vector2 target, bool onScreen, Vector2 point, float angle)
    {
        var safe = new RectF(80, 300, 920, 1300); // centre (540, 950)
        var place = GoalPointer.Place(target, safe);

        Assert.Equal(onScreen, place.OnScreen);
        Assert.True(Vector2.Distance(point, place.Point) < 0.5f, $"placed at {place.Point}, expected {point}");
        if (!float.IsNaN(angle)) Assert.Equal(angle, NormalAngle(place.Angle), 1);
        if (!onScreen)
        {
            // The arrow's picture points up; turned by the angle it points from the centre toward the goal.
            float rad = place.Angle * MathF.PI / 180f;
            var toward = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
            Assert.True(Vector2.Dot(Vector2.Normalize(target - safe.Center), toward) > 0.999f);
        }
    }

    private static float NormalAngle(float a)
    {
        float r = a % 360;
        if (r <= -180) r += 360;
        if (r > 180) r -= 360;
        return r;
    }

    [Fact]
    public void The_pointer_shows_an_arrow_while_the_goal_is_off_screen_a_pin_once_it_is_in_view_and_follows_the_next_task()
    {
        var rig = Start(20101);
        var main = rig.Main;
        var pointer = main.goalPointer!;
        rig.Host.Step(3);
        // The home panel covers the map: no pointer over it.
        Assert.True(rig.Widget("Home").ActiveSelf);
        Assert.False(pointer.Showing);
        rig.Tap("Home/GoWorldBtn");
        rig.Host.Step(3);

        // The kill task watches for its monster again, as after a restart.
        TaskSystem.Inst.RecoverTask();
        var figure = rig.Monster(501);
        rig.Host.Step(3);
        var edge = rig.Widget("GoalPointer/Edge");
        var marker = rig.Widget("GoalPointer/Marker");
        Assert.True(pointer.Showing && !pointer.OnScreen);
        Assert.True(edge.ActiveSelf && !marker.ActiveSelf);
        // The east road is 34 units east of the start: the arrow is on the right rim, pointing right.
        float distance = Vector2.Distance(Flat(rig.Turtle.Transform.Position), Flat(figure.Transform.Position));
        Assert.Equal(((int)MathF.Round(distance)).ToString(), rig.Widget("GoalPointer/Edge/Badge/Text").GetComponent<Label>()!.Text);
        var edgeAt = edge.Transform.Position;
        Assert.InRange(edgeAt.X, 1080 - pointer.sideMargin - 1, 1080 - pointer.sideMargin + 1);
        float rad = rig.Widget("GoalPointer/Edge/Arrow").Transform.LocalRotation * MathF.PI / 180f;
        var toward = new Vector2(-MathF.Sin(rad), MathF.Cos(rad));
        var centre = pointer.SafeRect(CanvasSpace.Size).Center;
        Assert.True(Vector2.Dot(toward, Vector2.Normalize(rig.OnScreen(figure) - centre)) > 0.99f, $"the arrow points {toward}");
        Assert.Equal("前往：青苔渡以东", main.goalPlace!.Text);

        // Ridden up to it, the goal is in view: the pin stands over the figure with the short distance.
        var near = Flat(figure.Transform.Position) + new Vector2(-4, -3);
        rig.StandTortoise(near);
        rig.Host.Step(3);
        Assert.True(pointer.Showing && pointer.OnScreen);
        Assert.True(marker.ActiveSelf && !edge.ActiveSelf);
        Assert.Equal("5", rig.Widget("GoalPointer/Marker/Badge/Text").GetComponent<Label>()!.Text);
        var over = rig.OnScreen(figure) + new Vector2(0, pointer.pinLift);
        Assert.True(Vector2.Distance(over, Flat(marker.Transform.Position)) < 1f, $"the pin stands at {marker.Transform.Position}, the figure's top at {over}");
        // The pin takes no taps: a tap on it reaches the map below.
        Assert.All(marker.GetComponentsInChildren<Graphic>(true), g => Assert.False(g.RaycastTarget, g.Transform.Path + " takes taps"));

        // The monster falls: the next main task is the keeper's talk at home, and the pointer goes there.
        GlobalEvent.dispatch(eGameEvent.MapMonsterDead, new List<object?> { 501 });
        rig.Host.Step(3);
        Assert.Contains(20102, TaskSystem.ExecutingList);
        Assert.Equal((eTargetKind.Npc, "qingtai"), (pointer.Target!.Kind, pointer.Target.TownId));
        Assert.True(Vector2.Distance(Flat(rig.Town("qingtai").Transform.Position), pointer.TargetPosition) < 0.01f);
        Assert.Equal("前往：青苔渡·龟婆婆", main.goalPlace.Text);
        Assert.Equal(UIMain.GoalText(ConfigManager.Configs.TBTask.Get(20102)), main.chapterGoal!.Text);
    }

    [Fact]
    public void The_pointer_goes_when_the_main_chain_is_done()
    {
        var rig = Start(30101);
        rig.Tap("Home/GoWorldBtn");
        rig.Host.Step(3);

        Assert.Null(rig.Main.goalPointer!.Target);
        Assert.False(rig.Main.goalPointer.Showing);
        Assert.False(rig.Widget("GoalPointer/Edge").ActiveSelf || rig.Widget("GoalPointer/Marker").ActiveSelf);
    }

    [Fact]
    public void Every_main_goal_and_its_place_fit_the_goal_line()
    {
        var rig = Start(20101);
        var tables = ConfigManager.Configs;
        var main = rig.Main;
        foreach (var row in tables.TBTask.DataList.Where(t => tables.TBTaskGroup.Get(t.Team).Type == cfg.eGroupTaskType.Main))
        {
            GlobalEvent.dispatch(eGameEvent.MainTaskRefresh, new List<object?> { row.Id });
            Assert.True(main.chapterGoal!.TryGetScreenRect(out var goalRect));
            Assert.True(main.chapterGoal.PreferredWidth <= goalRect.Width, $"the goal of task {row.Id} is {main.chapterGoal.PreferredWidth:0} px wide in {goalRect.Width:0}");
            Assert.True(main.chapterGoal.FontSize >= UIMain.GoalFontSize - 7);

            // Every place a task of the chain can name (its site, or its NPC once the items are in the bag).
            foreach (var held in new Func<int, int>[] { _ => 0, _ => 99 })
            {
                var target = TaskTarget.Of(row, held)!;
                Assert.True(target.TryGetPosition(rig.Scene, out var at));
                var town = Flat(rig.Town(target.TownId).Transform.Position);
                main.goalPlace!.GameObject.SetActive(true);
                main.goalPlace.Text = UIMain.PlaceText(target.PlaceName(at, town));
                UIMain.FitWidth(main.goalPlace, UIMain.PlaceFontSize, UIMain.PlaceFontSize - 6);
                Assert.True(main.goalPlace.TryGetScreenRect(out var placeRect));
                Assert.True(main.goalPlace.PreferredWidth <= placeRect.Width, $"the place of task {row.Id} ({main.goalPlace.Text}) is {main.goalPlace.PreferredWidth:0} px wide in {placeRect.Width:0}");
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_tap_on_the_goal_line_swings_the_map_to_the_goal_and_back_to_the_tortoise(bool rockerOn)
    {
        var rig = Start(20106);
        if (!rockerOn)
        {
            rig.Tap("Home/GoWorldBtn");
            rig.Tap("RockerToggle");
        }
        rig.Host.Step(3);
        Assert.Equal("前往：风铃原以西", rig.Main.goalPlace!.Text);
        var camera = rig.Camera.Transform;
        var tortoise = Flat(rig.Turtle.Transform.Position);
        var goal = rig.Main.goalPointer!.TargetPosition;
        Assert.True(Vector2.Distance(tortoise, Flat(camera.Position)) < 1f);

        rig.Tap("ChapterGoalHint/GoalBtn");
        // From the tortoise's back the tap goes out onto the map first.
        Assert.False(rig.Widget("Home").ActiveSelf);
        Assert.True(rig.Widget("ReturnBtn").ActiveSelf);
        float travel = Vector2.Distance(tortoise, goal) / CameraController.SmoothDistancePerSecond;
        rig.Host.StepSeconds(travel + UIMain.GoalLookSeconds - 0.5);
        Assert.True(Vector2.Distance(goal, Flat(camera.Position)) < 1.5f, $"mid-swing the camera is at {camera.Position}, the goal at {goal}");
        // The goal in view: the pointer shows the pin.
        Assert.True(rig.Main.goalPointer.OnScreen);

        rig.Host.StepSeconds(0.5 + travel + 2);
        Assert.True(Vector2.Distance(tortoise, Flat(camera.Position)) < 1f, $"after the swing the camera is at {camera.Position}, the tortoise at {tortoise}");
        Assert.False(rig.Main.goalPointer.OnScreen);
    }
}
