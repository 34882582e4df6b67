using System.Text;
using cfg;
using ShellWander.Engine.Json;

/// <summary>A collection site of the player: the roles working there, in slot order, and the cycles not yet harvested.</summary>
public sealed class CollectData : ISavedRecord
{
    /// <summary>Roles per site.</summary>
    public const int MaxRole = 3;

    /// <summary>Collection table id.</summary>
    public int CollectId;

    /// <summary>The roles working at the site, in slot order.</summary>
    public List<CollectRoleData> roles = new();

    /// <summary>Finished cycles not yet harvested.</summary>
    public int CollectCount;

    public CollectData(int collectId)
    {
        CollectId = collectId;
    }

    /// <summary>
    /// Reads a saved site and settles its roles at once (see <see cref="CollectRoleData.SetSettleEnergyTime"/>);
    /// the caller saves the roles and the sites.
    /// </summary>
    public CollectData(JsonValue node)
    {
        var restores = new List<(CollectRoleData Role, long Settle)>();
        Fill(node, restores);
        foreach (var (role, settle) in restores) role.SetSettleEnergyTime(settle);
    }

    private CollectData()
    {
    }

    /// <summary>
    /// Reads a saved site without settling: "Id" (a row of the collection table, else a <see cref="SaveFormatException"/>),
    /// "Count", and when "Roles" is an array one working role per element [serial id, start, settle time]; the
    /// element's place is its slot. An element whose role is no longer owned is left out. Each role and its saved
    /// settle time go into <paramref name="restores"/>.
    /// </summary>
    internal static CollectData Read(JsonValue node, List<(CollectRoleData Role, long Settle)> restores, out int dropped)
    {
        var site = new CollectData();
        dropped = site.Fill(node, restores);
        return site;
    }

    private int Fill(JsonValue node, List<(CollectRoleData Role, long Settle)> restores)
    {
        if (node.IsDefault || node.Kind != JsonKind.Object) throw new SaveFormatException($"{node.Path}: a collection site must be an object");
        CollectId = SavedText.ReadInt(node, "Id");
        CollectCount = SavedText.ReadInt(node, "Count");
        if (ConfigManager.Configs.TbCollect.GetOrDefault(CollectId) is null)
            throw new SaveFormatException($"{node.Path}: collection site {CollectId} is not a row of tbcollect.json");
        int dropped = 0;
        if (!SavedText.TryMember(node, "Roles", out var list)) return 0;
        var items = SavedText.Items(list, out _);
        int place = 0;
        foreach (var item in items)
        {
            int sid = SavedText.AsInt(SavedText.Item(item, 0));
            long start = SavedText.AsLong(SavedText.Item(item, 1));
            long settle = SavedText.AsLong(SavedText.Item(item, 2));
            if (UserModel.Inst.FindRoleBySId(sid) is null)
            {
                dropped++;
                place++;
                continue;
            }
            var role = new CollectRoleData(sid, start, this) { location = place++ };
            roles.Add(role);
            restores.Add((role, settle));
        }
        return dropped;
    }

    /// <summary>
    /// Puts a working role into slot <paramref name="location"/> when that one is free, else into the first free
    /// slot, keeping the list in slot order (not saved). False, and nothing changed, when all
    /// <see cref="MaxRole"/> slots are taken.
    /// </summary>
    public bool AddRole(CollectRoleData collectRoleData, int location = -1)
    {
        ArgumentNullException.ThrowIfNull(collectRoleData);
        int slot = FreeSlot(location);
        if (slot < 0) return false;
        collectRoleData.location = slot;
        int at = roles.FindIndex(r => r.location > slot);
        if (at < 0) roles.Add(collectRoleData);
        else roles.Insert(at, collectRoleData);
        return true;
    }

    /// <summary>The slot a newcomer takes: <paramref name="wanted"/> when it is free, else the first free one; -1 when the site is full.</summary>
    public int FreeSlot(int wanted = -1)
    {
        if (roles.Count >= MaxRole) return -1;
        if (wanted is >= 0 and < MaxRole && !roles.Exists(r => r.location == wanted)) return wanted;
        for (int slot = 0; slot < MaxRole; slot++)
            if (!roles.Exists(r => r.location == slot)) return slot;
        return -1;
    }

    /// <summary>Takes the entry off the site, drops its references; the sites are saved.</summary>
    public void RemoveRole(CollectRoleData data)
    {
        data.Release();
        roles.Remove(data);
        UserModel.Inst.SaveCollectData();
    }

    /// <summary>The same for the first entry with that serial id (nothing when there is none).</summary>
    public void RemoveRole(int Sid)
    {
        var entry = roles.Find(r => r.roleSid == Sid);
        if (entry is not null) RemoveRole(entry);
    }

    /// <summary>The same for the entry at <paramref name="index"/>.</summary>
    public void RemoveAt(int index) => RemoveRole(roles[index]);

    /// <summary>
    /// Harvests the site: null when nothing is pending. Otherwise every working role is settled first; then the
    /// pending cycles are shared out over the row's drop list: while candidates remain, the last one takes all
    /// that is left, any other a uniform share of 0 … what is left and is drawn by weight; each reward of the drawn
    /// drop row is paid count × share. The pending count goes back to 0 and the sites are saved, all in one flush.
    /// </summary>
    public List<Reward>? HandleCollect()
    {
        if (CollectCount <= 0) return null;
        var model = UserModel.Inst;
        var tables = ConfigManager.Configs;
        var rng = App.Engine.Random;
        using (model.HoldFlush())
        {
            foreach (var role in roles.ToArray()) role.SettleEnergy();
            var candidates = new List<WeightValue>(tables.TbCollect.Get(CollectId).Drop);
            var result = new List<Reward>();
            while (candidates.Count > 0)
            {
                int index, share;
                if (candidates.Count == 1)
                {
                    index = 0;
                    share = CollectCount;
                }
                else
                {
                    share = rng.Range(0, CollectCount + 1);
                    index = LUtils.RandomIndex(candidates);
                }
                if (share >= 1)
                    foreach (var reward in tables.TBItemDrop.Get(candidates[index].Id).Drop)
                        result.Add(new Reward(reward.Id, reward.Count * share));
                candidates.RemoveAt(index);
                CollectCount -= share;
            }
            CollectCount = 0;
            model.SaveCollectData();
            return result;
        }
    }

    /// <summary>
    /// Appends the site text: "{ Id:" id ",Count:" count ",Roles:[" then "[" serial id "," start "," settle "],"
    /// per working role, "]}".
    /// </summary>
    public void WriteTo(StringBuilder sb)
    {
        sb.Append("{ Id:").AppendInt(CollectId).Append(",Count:").AppendInt(CollectCount).Append(',');
        sb.Append("Roles:[");
        foreach (var r in roles)
            sb.Append('[').AppendInt(r.roleSid).Append(',').AppendLong(r.startTime).Append(',').AppendLong(r.settleEnergyTime).Append("],");
        sb.Append("]}");
    }

    /// <summary>The site text.</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(64);
        WriteTo(sb);
        return sb.ToString();
    }
}
