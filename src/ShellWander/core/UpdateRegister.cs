using Framework;
using ShellWander.Engine.Scene;

/// <summary>
/// Registry of actions called once per frame, once per physics step, or once per frame after all other per-frame
/// work. It lives as a component on the start-up object, whose hooks run the three passes. Ids count up from 1;
/// a cancelled id leaves its table at the start of the next pass, so an action may cancel any registration (its
/// own included) while a pass runs. Main thread only.
/// </summary>
public class UpdateRegister : Component
{
    /// <summary>Actions of <see cref="UpdateMode.Update"/>, in ascending id order.</summary>
    public static SortedList<int, Action> update = new();

    /// <summary>Actions of <see cref="UpdateMode.FixedUpdate"/>.</summary>
    public static SortedList<int, Action> fixedupdate = new();

    /// <summary>Actions of <see cref="UpdateMode.LateUpdate"/>.</summary>
    public static SortedList<int, Action> lateupdate = new();

    /// <summary>Cancelled ids not yet removed. An id no table holds stays here and is looked for again every pass.</summary>
    public static List<int> stopList = new();

    /// <summary>The last id handed out.</summary>
    public static int updateIndex;

    /// <summary>True once the registry component exists.</summary>
    public static bool isInit;

    public static bool IsInit => isInit;

    /// <summary>
    /// Hands out the next id and stores <paramref name="handler"/> under it in the table of <paramref name="mode"/>;
    /// a mode outside the three still uses up an id but stores nothing.
    /// </summary>
    public static int Register(UpdateMode mode, Action handler)
    {
        int id = ++updateIndex;
        switch (mode)
        {
            case UpdateMode.Update: update[id] = handler; break;
            case UpdateMode.FixedUpdate: fixedupdate[id] = handler; break;
            case UpdateMode.LateUpdate: lateupdate[id] = handler; break;
        }
        return id;
    }

    /// <summary>Cancels <paramref name="index"/> from the start of the next pass; the id is looked for in all three tables, whatever <paramref name="mode"/> says.</summary>
    public static void Cancle(UpdateMode mode, int index) => stopList.Add(index);

    /// <summary>Removes the cancelled ids found in a table, newest cancellation first.</summary>
    public static void ClearNull()
    {
        for (int i = stopList.Count - 1; i >= 0; i--)
        {
            int id = stopList[i];
            if (update.Remove(id) || fixedupdate.Remove(id) || lateupdate.Remove(id)) stopList.RemoveAt(i);
        }
    }

    internal static void ResetStatics()
    {
        update = new SortedList<int, Action>();
        fixedupdate = new SortedList<int, Action>();
        lateupdate = new SortedList<int, Action>();
        stopList = new List<int>();
        updateIndex = 0;
        isInit = false;
    }

    protected override void Awake() => isInit = true;

    protected override void Update() => RunPass(update, UpdateMode.Update);

    protected override void FixedUpdate() => RunPass(fixedupdate, UpdateMode.FixedUpdate);

    protected override void LateUpdate() => RunPass(lateupdate, UpdateMode.LateUpdate);

    /// <summary>
    /// One pass: flush cancellations, then call every action set at the start of the pass in ascending id order.
    /// Ids handed out during the pass are larger than <c>last</c>, so they wait for the next pass. A failing action
    /// is logged and the pass goes on with the next one, so one broken timer cannot starve the others.
    /// </summary>
    private void RunPass(SortedList<int, Action> table, UpdateMode mode)
    {
        ClearNull();
        int last = updateIndex;
        var ids = table.Keys;
        var actions = table.Values;
        // Nothing removes from a table during the pass (cancelling only queues), so the index walk is stable;
        // the key check still guards against game code editing the public table directly.
        for (int i = 0; i < table.Count; i++)
        {
            int id = ids[i];
            if (id > last) break;
            var action = actions[i];
            if (action is null) continue;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Engine.Log.Error($"UpdateRegister {mode} action {id} failed: {e}");
            }
        }
    }
}
