using cfg;

/// <summary>
/// One role working at a collection site. Every cycle of the site's row (Time seconds) costs ExpendEnergy energy
/// and adds one pending harvest to the site; cycle k ends at startTime + k × Time. <see cref="settleEnergyTime"/>
/// is the end of the first cycle not yet paid, <see cref="endTime"/> the end of the last cycle the remaining energy
/// pays for (the role leaves the site then). Integer divisions; a division by an ExpendEnergy of 0 gives 0.
/// </summary>
public sealed class CollectRoleData
{
    public int roleSid;

    /// <summary>The owned role with that serial id; null once released.</summary>
    public RoleData? role;

    /// <summary>Network seconds when the role started.</summary>
    public long startTime;

    /// <summary>Network seconds when its energy will have run out.</summary>
    public long endTime;

    /// <summary>The site; null once released.</summary>
    public CollectData? collectData;

    /// <summary>Slot index at the site.</summary>
    public int location;

    /// <summary>Network milliseconds of the end of the first unpaid cycle.</summary>
    public long settleEnergyTime;

    /// <summary>The site's row.</summary>
    public CollectInfo collectInfo;

    /// <summary>
    /// A role starting at <paramref name="startTime"/>: its energy pays energy / ExpendEnergy cycles, so it leaves
    /// that many cycles later; the first cycle ends one Time after the start. The role must be owned.
    /// </summary>
    public CollectRoleData(int roleSid, long startTime, CollectData collectData)
    {
        this.roleSid = roleSid;
        this.startTime = startTime;
        this.collectData = collectData;
        role = UserModel.Inst.FindRoleBySId(roleSid)
            ?? throw new InvalidOperationException($"no owned role has serial id {roleSid}");
        collectInfo = ConfigManager.Configs.TbCollect.Get(collectData.CollectId);
        endTime = startTime + Cycles(role.energy) * collectInfo.Time;
        settleEnergyTime = (startTime + collectInfo.Time) * 1000;
    }

    /// <summary>
    /// Restores a role read back from the saved sites: <paramref name="settleEnergyTime"/> is the saved end of the
    /// first unpaid cycle (0 or below: counted from the start). Every cycle that ended since then is paid now, as the
    /// running game would have paid it, and the end time follows from the energy left. The caller saves the roles
    /// and the sites together.
    /// </summary>
    public void SetSettleEnergyTime(long settleEnergyTime)
    {
        this.settleEnergyTime = settleEnergyTime > 0 ? settleEnergyTime : (startTime + collectInfo.Time) * 1000;
        Settle(NetworkTime.GetCurMilliSecond());
    }

    /// <summary>
    /// Pays every cycle that ended by now (no more than the energy covers), adds them to the site's pending count,
    /// moves the settle time to the next cycle end and the end time to what the remaining energy pays for; the roles
    /// and the sites are saved in one flush. Before the first unpaid cycle ends nothing happens.
    /// </summary>
    public void SettleEnergy()
    {
        if (role is null || collectData is null) return;
        long now = NetworkTime.GetCurMilliSecond();
        if (now < settleEnergyTime) return;
        var model = UserModel.Inst;
        using (model.HoldFlush())
        {
            Settle(now);
            model.SaveCollectData();
        }
    }

    /// <summary>Pays the ended cycles; true when anything changed.</summary>
    internal bool Settle(long nowMs)
    {
        if (role is null || collectData is null) return false;
        long period = collectInfo.Time;
        if (period <= 0)
        {
            // A site without a cycle length never completes one.
            endTime = startTime;
            return false;
        }
        bool changed = false;
        // The end of the last cycle paid so far: the one before the first unpaid one.
        long lastPaid = settleEnergyTime / 1000 - period;
        if (nowMs >= settleEnergyTime)
        {
            long ended = (nowMs - settleEnergyTime) / (period * 1000) + 1;
            int paid = (int)Math.Min(ended, Cycles(role.energy));
            lastPaid += paid * period;
            if (paid > 0)
            {
                role.Energy = role.energy - collectInfo.ExpendEnergy * paid;
                collectData.CollectCount += paid;
            }
            if (paid == ended)
            {
                // The next cycle end after now, on the grid of the first unpaid one. That grid is the start's own
                // unless the site's cycle length changed under a saved worker; then the saved boundary leads, so
                // the end time below (counted from it) never falls before the next settling.
                settleEnergyTime += ended * period * 1000;
            }
            else
            {
                // The energy ran out: the first cycle it could not pay stays the first unpaid one, so the time the
                // role ran out of energy is the same however often, and after however many restarts, it is settled.
                settleEnergyTime += paid * period * 1000;
            }
            changed = true;
        }
        // The remaining energy pays for the cycles after the last paid one.
        endTime = lastPaid + Cycles(role.energy) * period;
        return changed;
    }

    private int Cycles(int energy) => collectInfo.ExpendEnergy > 0 ? energy / collectInfo.ExpendEnergy : 0;

    /// <summary>Takes this role off its site (saved).</summary>
    public void RemoveSelf() => collectData?.RemoveRole(this);

    /// <summary>Drops the references to the role and the site.</summary>
    public void Release()
    {
        role = null;
        collectData = null;
    }
}
