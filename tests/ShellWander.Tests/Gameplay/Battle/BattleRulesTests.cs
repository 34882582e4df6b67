/*
 * Checks the battle arithmetic and the party order directly on BattleRules, with no window open.
 * The constructor loads the shipped config tables into the shared AssetManager cache and
 * initializes ConfigManager from them, so the restraint rates are those of the game. Roles are
 * made with a chosen race, HP and attack, which keeps the expected numbers easy to work out by
 * hand.
 */
using ShellWander.Engine.Assets;
using ShellWander.Engine.Backends.Headless;

namespace ShellWander.Tests.Gameplay.Battle;

/// <summary>The exchange arithmetic on the shipped tables, without a window.</summary>
public class BattleRulesTests : IDisposable
{
    /// <summary>
    /// The order matters: the state is reset, an engine is bound, each table's text is cached under
    /// its file name without extension, and only then does Init build the tables.
    /// </summary>
    public BattleRulesTests()
    {
        App.Reset();
        App.Bind(new HeadlessHost(new HeadlessOptions()).Engine);
        foreach (var file in Directory.EnumerateFiles(Path.Combine(AssetFolders.Locate(), "Res", "Configs"), "*.json"))
            AssetManager.cacheConfig[Path.GetFileNameWithoutExtension(file)] = File.ReadAllText(file);
        ConfigManager.Init();
    }

    public void Dispose() => App.Reset();

    /// <summary>
    /// The race is set over the one that comes with the id, so one role id can stand for each of
    /// the five elements.
    /// </summary>
    private static RoleData Role(int id, int race, float hp, float attack)
    {
        var r = new RoleData(id, "") { Race = race, Hp = hp, Attack = attack };
        return r;
    }

    // Metal 0, Wood 1, Water 2, Fire 3, Earth 4: the ring 金克木 木克土 土克水 水克火 火克金 at 1.5, the reverse at 0.8.
    [Theory]
    [InlineData(0, 1, 1.5f)]
    [InlineData(1, 4, 1.5f)]
    [InlineData(4, 2, 1.5f)]
    [InlineData(2, 3, 1.5f)]
    [InlineData(3, 0, 1.5f)]
    [InlineData(1, 0, 0.8f)]
    [InlineData(4, 1, 0.8f)]
    [InlineData(2, 4, 0.8f)]
    [InlineData(3, 2, 0.8f)]
    [InlineData(0, 3, 0.8f)]
    [InlineData(0, 0, 1f)]
    [InlineData(3, 3, 1f)]
    [InlineData(0, 2, 1f)]
    [InlineData(1, 3, 1f)]
    public void Each_side_hits_with_its_own_races_restraint(int roleRace, int guardRace, float rate)
    {
        // The table is checked first, so a wrong rate is told apart from a wrong use of it in
        // Fight.
        Assert.Equal(rate, ConfigManager.Configs.TBRestrain.GetRate(roleRace, guardRace));
        var role = Role(11001, roleRace, hp: 40, attack: 10);
        var guard = Role(13011, guardRace, hp: 20, attack: 5);
        var ex = BattleRules.Fight(role, guard, guardHp: 200);
        Assert.Equal(10 * rate, ex.RoleHit, 3);
        // The guard's hit uses the rate with the races swapped. For Metal against Wood the role
        // hits 10 x 1.5 = 15 and the guard 5 x 0.8 = 4.
        Assert.Equal(5 * ConfigManager.Configs.TBRestrain.GetRate(guardRace, roleRace), ex.GuardHit, 3);
    }

    [Fact]
    public void An_outcome_of_exactly_zero_is_no_win_and_the_next_member_wins_at_once()
    {
        // Same races (rate 1): H = 10 x 10 = 100, c = 100 / 10 = 10 rounds; G = 10 rounds x 5 = 50, so r = 0.
        var first = Role(11001, 0, hp: 10, attack: 5);
        var guard = Role(13011, 0, hp: 5, attack: 10);
        var ex = BattleRules.Fight(first, guard, 50);
        Assert.Equal(0f, ex.Outcome);
        Assert.False(ex.Won);
        // The guard had exactly the 50 HP that was dealt, so it is left at 0 although the member
        // did not win.
        Assert.Equal(0f, ex.GuardHpAfter);
        // The guard's remaining HP carries over. At 0, even a member with 1 HP and 1 attack has an
        // outcome above zero and wins.
        var next = BattleRules.Fight(Role(11002, 0, hp: 1, attack: 1), guard, ex.GuardHpAfter);
        Assert.True(next.Won);
    }

    [Fact]
    public void The_party_is_the_filled_slots_in_slot_order()
    {
        // -1 marks an empty slot and is left out; the others keep slot order, so { -1, 7, 9 }
        // gives 7, 9.
        Assert.Equal(new[] { 7, 9 }, BattleRules.PartyOf(new Dictionary<int, int> { [0] = -1, [1] = 7, [2] = 9 }));
        Assert.Equal(new[] { 4, 7, 9 }, BattleRules.PartyOf(new Dictionary<int, int> { [0] = 4, [1] = 7, [2] = 9 }));
        Assert.Empty(BattleRules.PartyOf(new Dictionary<int, int> { [0] = -1, [1] = -1, [2] = -1 }));
    }
}
