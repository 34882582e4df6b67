using cfg;

/// <summary>
/// The battle's arithmetic, apart from its window: the ladder rolled from a monster row, the exchange between one
/// party member and the guard, the drop drawn from a beaten opponent, and the party kept in slot order.
/// </summary>
public static class BattleRules
{
    /// <summary>Most roles a party holds.</summary>
    public const int PartySize = 3;

    /// <summary>Levels an opponent gains per level of its town.</summary>
    public const int LvPerTownLv = 10;

    /// <summary>The ladder of a monster and the opponent ids that have no row in the role table.</summary>
    public readonly record struct Ladder(List<RoleData> Opponents, List<int> MissingIds);

    /// <summary>
    /// One opponent per role id of <paramref name="monster"/>, rolled with the engine's random source and an empty
    /// name, strengthened by the level of the monster's town: + 10 levels per town level, Hp and Attack × (rate ×
    /// level + 1). The ladder is sorted strongest first by the raised level (ties keep the row's order); a raised
    /// level past the level table's last row is then held at that row, so its wording can always be shown. Ids the
    /// role table lacks are left out and listed.
    /// </summary>
    public static Ladder BuildLadder(MonsterInfo monster, int townLv)
    {
        var tables = ConfigManager.Configs;
        float factor = tables.TBGlobalCfg.monsterFbLvRate * townLv + 1;
        var opponents = new List<RoleData>(monster.MonsterList.Count);
        var missing = new List<int>();
        foreach (int id in monster.MonsterList)
        {
            if (tables.TBRole.GetOrDefault(id) is null)
            {
                missing.Add(id);
                continue;
            }
            var role = new RoleData(id, "");
            role.Lv += LvPerTownLv * townLv;
            role.Hp *= factor;
            role.Attack *= factor;
            opponents.Add(role);
        }
        // A stable sort, so equal levels keep the monster row's order.
        var sorted = opponents.OrderByDescending(r => r.Lv).ToList();
        foreach (var role in sorted) role.Lv = ClampLv(role.Lv);
        return new Ladder(sorted, missing);
    }

    /// <summary>A level held inside the level table's keys (its lowest and highest row).</summary>
    public static int ClampLv(int lv) => RoleData.ClampLv(lv);

    /// <summary>The level wording of a role; a level the table lacks shows the nearest row's wording.</summary>
    public static string ShowLv(RoleData role)
    {
        var table = ConfigManager.Configs.TBLevel;
        return (table.GetOrDefault(role.Lv) ?? table.GetOrDefault(ClampLv(role.Lv))) is { } row ? Lang.Pick(row.ShowLv, row.ShowLv_en) : role.Lv.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>What one party member's turn against the guard comes to.</summary>
    /// <param name="GuardHp">the guard's battle HP at the start of the turn (G)</param>
    /// <param name="RoleHp">the member's battle HP at the start (H)</param>
    /// <param name="RoleHit">the member's hit per round (Attack × its restraint on the guard)</param>
    /// <param name="GuardHit">the guard's hit per round on the member</param>
    /// <param name="Rounds">rounds the member lasts (c)</param>
    /// <param name="Outcome">r: below 0 the member wins</param>
    /// <param name="GuardHpAfter">the guard's battle HP after the turn</param>
    /// <param name="RoleHpAfter">the member's battle HP after the turn (0 when it fell)</param>
    public readonly record struct Exchange(float GuardHp, float RoleHp, float RoleHit, float GuardHit, float Rounds, float Outcome, float GuardHpAfter, float RoleHpAfter)
    {
        /// <summary>The member beat the guard.</summary>
        public bool Won => Outcome < 0;
    }

    /// <summary>A battle HP as the bars and the list show it: whole points, never below 0.</summary>
    public static string HpText(float hp) => float.IsFinite(hp) && hp > 0 ? hp.ToString("f0", System.Globalization.CultureInfo.InvariantCulture) : "0";

    /// <summary>
    /// The loss a card shows when its HP goes from <paramref name="before"/> to <paramref name="after"/>: the whole
    /// HP its bar showed less the whole HP it shows now, so the number always adds up with the bar's text.
    /// </summary>
    public static int ShownLoss(float before, float after) => Whole(before) - Whole(after);

    private static int Whole(float hp) => int.Parse(HpText(hp), System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// The turn of <paramref name="role"/> against <paramref name="guard"/> whose battle HP is
    /// <paramref name="guardHp"/>: H = battle HP, a = rate(role race, guard race), d = rate(guard race, role race),
    /// c = H / (d × guard Attack), r = G / (role Attack × a) − c; the guard keeps max(0, G − role Attack × a × c).
    /// </summary>
    public static Exchange Fight(RoleData role, RoleData guard, float guardHp)
    {
        var tables = ConfigManager.Configs;
        float h = tables.TBGlobalCfg.GetBattleHP(role.Hp);
        float a = tables.TBRestrain.GetRate(role.Race, guard.Race);
        float d = tables.TBRestrain.GetRate(guard.Race, role.Race);
        float roleHit = role.Attack * a;
        float guardHit = d * guard.Attack;
        float c = h / guardHit;
        float r = guardHp / roleHit - c;
        // A member that cannot hurt the guard does no damage (0 × infinite rounds would be NaN).
        float dealt = roleHit > 0 ? roleHit * c : 0;
        float guardAfter = MathF.Max(0, guardHp - dealt);
        if (float.IsNaN(guardAfter)) guardAfter = guardHp;
        float roleAfter = 0;
        if (r < 0) roleAfter = guardHit > 0 ? MathF.Max(0, h - guardHit * (guardHp / roleHit)) : h;
        return new Exchange(guardHp, h, roleHit, guardHit, c, r, guardAfter, roleAfter);
    }

    /// <summary>
    /// The rewards of beating <paramref name="guard"/>: one entry of its row's drop list drawn by weight, that drop
    /// row's rewards (copies). Empty when the row drops nothing or names a drop row that does not exist.
    /// </summary>
    public static List<Reward> DrawDrop(RoleData guard)
    {
        var drops = guard.BaseData.Drop;
        if (drops.Count == 0) return new List<Reward>();
        var entry = drops[LUtils.RandomIndex(drops)];
        var row = ConfigManager.Configs.TBItemDrop.GetOrDefault(entry.Id);
        if (row is null)
        {
            App.LogError($"battle: drop row {entry.Id} of role {guard.Id} is not in tbitemdrop; nothing is paid");
            return new List<Reward>();
        }
        return row.Drop.Select(r => r.Clone()).ToList();
    }

    /// <summary>
    /// The party in slot order: the serial ids of the filled slots (−1 is empty). The party always equals the
    /// filled slots, so a role shown in a slot is a role that fights.
    /// </summary>
    public static List<int> PartyOf(IReadOnlyDictionary<int, int> slots)
    {
        var party = new List<int>(PartySize);
        for (int k = 0; k < PartySize; k++)
            if (slots.TryGetValue(k, out int sid) && sid >= 0) party.Add(sid);
        return party;
    }
}
