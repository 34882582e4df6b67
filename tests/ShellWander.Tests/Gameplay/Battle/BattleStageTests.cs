using System.Globalization;
using System.Numerics;
using ShellWander.Engine.Rendering;
using ShellWander.Engine.Scene;
using ShellWander.Engine.UI;

namespace ShellWander.Tests.Gameplay.Battle;

/// <summary>
/// What a player reads off the stage while a fight runs: each blow's number on the card that takes it, equal to
/// what that card's bar and HP text drop by; the one-line result; the hurry tap; the stage once the ladder is
/// cleared.
/// </summary>
public class BattleStageTests
{
    private const string Stage = BattleRig.Battle + "Content/Stage/";
    private const string Cancel = "GameManager/UICanvas/Top_Layer/UIPrompt/Content/Btns/CancelBtn";

    /// <summary>One number as it showed on a card: its text, and the card's HP text and bar fill before and after.</summary>
    private sealed record Shown(string Text, string HpBefore, float FillBefore)
    {
        public string HpAfter { get; set; } = "";
        public float FillAfter { get; set; }
        public int Loss => Text == "0" ? 0 : -int.Parse(Text, CultureInfo.InvariantCulture);
    }

    /// <summary>Watches one card frame by frame: the numbers it shows and where they are drawn.</summary>
    private sealed class CardWatch
    {
        private readonly Transform _card, _area;
        private readonly Label _hit, _hp;
        private readonly BattleHpBar _bar;
        private bool _active;
        private string _lastHit = "", _lastHp = "";
        private float _lastFill;

        public CardWatch(HeadlessHostPaths host, string card, string area)
        {
            _card = host.Find(card);
            _area = host.Find(area);
            _hit = LUtils.Find<Label>(_card, card.EndsWith("Guard", StringComparison.Ordinal) ? "Card/Hit/Text" : "Hit/Text")!;
            _hp = LUtils.Find<Label>(_card, "Bar/Hp")!;
            _bar = LUtils.Find<BattleHpBar>(_card, "Bar")!;
            Observe(null);
        }

        public List<Shown> Numbers { get; } = new();

        /// <summary>Frames where the card's number was drawn outside the card.</summary>
        public List<string> Strays { get; } = new();

        public int FramesDrawn { get; private set; }

        public void Observe(IReadOnlyList<DrawnText>? drawn)
        {
            bool active = _hit.GameObject.ActiveInHierarchy;
            if (active && (!_active || _hit.Text != _lastHit)) Numbers.Add(new Shown(_hit.Text, _lastHp, _lastFill));
            if (active)
            {
                Numbers[^1].HpAfter = _hp.Text;
                Numbers[^1].FillAfter = _bar.FillAmount;
            }
            if (drawn is not null)
            {
                var area = ((RectTransform)_area).WorldRect;
                foreach (var t in drawn)
                {
                    if (!ReferenceEquals(t.Source, _hit)) continue;
                    FramesDrawn++;
                    if (!area.Contains(t.InkRect.Center)) Strays.Add($"'{t.Text}' drawn at {t.InkRect.Center} outside {area}");
                }
            }
            _active = active;
            _lastHit = _hit.Text;
            _lastHp = _hp.Text;
            _lastFill = _bar.FillAmount;
        }
    }

    private readonly record struct HeadlessHostPaths(Engine.Backends.Headless.HeadlessHost Host)
    {
        public Transform Find(string path) => (Host.Engine.Scenes.Find(path) ?? throw new InvalidOperationException("no object at " + path)).Transform;
    }

    /// <summary>A fight watched from the tap on the start button to its end.</summary>
    private sealed record Watched(CardWatch Guard, CardWatch[] Members, double Seconds, string Result, HashSet<string> StageLines);

    // "hp/attack/race" of each member, then of the guard (races: Metal 0, Wood 1, Water 2, Fire 3, Earth 4).
    private static (BattleRig Rig, UIBattle Window, RoleData[] Party, RoleData Guard) Setup(string party, string guard)
    {
        var rig = new BattleRig();
        var members = new List<(float Hp, float Atk, int Race)>();
        foreach (var m in party.Split(' ')) members.Add(Stats(m));
        var roles = members.Select((m, i) =>
        {
            var r = rig.AddHuman(11001 + i, m.Hp, m.Atk);
            r.Race = m.Race;
            return r;
        }).ToArray();
        rig.PlaceMonster(501, rank: 3);
        var window = rig.Open(501);
        var g = window.monstersDataList[2];
        (g.Hp, g.Attack, g.Race) = Stats(guard);
        // The picker's callback, slot by slot, so the party fights in the row's order.
        for (int k = 0; k < roles.Length; k++) window.FillSlot(k, roles[k]);
        rig.Host.Step(2);
        return (rig, window, roles, g);
    }

    private static (float, float, int) Stats(string text)
    {
        var p = text.Split('/');
        return (float.Parse(p[0], CultureInfo.InvariantCulture), float.Parse(p[1], CultureInfo.InvariantCulture), int.Parse(p[2], CultureInfo.InvariantCulture));
    }

    private static Watched Watch(BattleRig rig, UIBattle window, int members, Action<int>? everyFrame = null)
    {
        var paths = new HeadlessHostPaths(rig.Host);
        var guard = new CardWatch(paths, Stage + "Guard", Stage + "Guard/Card");
        var cards = Enumerable.Range(1, members).Select(k => new CardWatch(paths, Stage + "Party/Fighter" + k, Stage + "Party/Fighter" + k)).ToArray();
        double start = rig.Host.Clock.Seconds;
        var round = LUtils.Find<Label>(window.Transform, "Content/Stage/Round")!;
        var stageLines = new HashSet<string> { round.Text };
        rig.Host.Tap(BattleRig.PlayerItem + "BattleBtn");
        int frame = 0;
        while (window.IsFighting || frame < 3)
        {
            Assert.True(frame < 6000, "the fight did not end");
            everyFrame?.Invoke(frame);
            rig.Host.Step();
            var drawn = rig.Host.Graphics.CanvasTexts().ToList();
            guard.Observe(drawn);
            foreach (var c in cards) c.Observe(drawn);
            if (window.IsFighting) stageLines.Add(round.Text);
            frame++;
        }
        double seconds = rig.Host.Clock.Seconds - start;
        rig.Host.Step(2);
        return new Watched(guard, cards, seconds, LUtils.Find<Label>(window.Transform, "Content/Stage/Turn")!.Text, stageLines);
    }

    private static void NumbersAddUp(CardWatch card, string who)
    {
        Assert.Empty(card.Strays);
        foreach (var n in card.Numbers)
        {
            int before = int.Parse(n.HpBefore, CultureInfo.InvariantCulture), after = int.Parse(n.HpAfter, CultureInfo.InvariantCulture);
            Assert.True(before - after == n.Loss, $"{who}: showed {n.Text} while its HP went {n.HpBefore} -> {n.HpAfter}");
            // The bar moves by the same amount: its full length stands for the HP it showed when full.
            float full = before / MathF.Max(n.FillBefore, 1e-6f);
            if (n.FillBefore > 0) Assert.InRange((n.FillBefore - n.FillAfter) * full, n.Loss - 1.01f, n.Loss + 1.01f);
        }
    }

    // Battle HP is 10 x the HP attribute. Each row's numbers, worked by hand from c = H / (d x guard attack),
    // r = G / (attack x a) - c, the guard keeping max(0, G - attack x a x c):
    [Theory]
    // Same races: H 400, c = 40; r = 200 / 30 - 40 < 0, a win. The guard loses all 200; the member takes
    // 10 a round for 200 / 30 rounds = 66.7: its bar goes 400 -> 333.
    [InlineData("40/30/0", "20/10/0", "200", "67", true, "333/400")]
    // Metal on Wood hits at 1.5, Wood on Metal at 0.8: hits of 6 and 4; c = 100 / 4 = 25, r = 500 / 6 - 25 > 0,
    // a loss. The guard loses 6 x 25 = 150 (500 -> 350), the member all 100.
    [InlineData("10/4/0", "50/5/1", "150", "100", false, "350/500")]
    // Wood on Metal 0.8, Metal on Wood 1.5: hits of 8 and 6; c = 300 / 6 = 50, r = 300 / 8 - 50 < 0, a win after
    // 37.5 rounds: the member takes 6 x 37.5 = 225 (300 -> 75).
    [InlineData("30/10/1", "30/4/0", "300", "225", true, "75/300")]
    // r exactly 0: the first member falls as the guard does (50 -> 0); the second wins at once and loses nothing.
    [InlineData("10/5/0 1/1/0", "5/10/0", "50 0", "100 0", true, "10/10")]
    // Damage carries over: the first member lasts 100 / 5 = 20 rounds and deals 2 x 20 = 40 (400 -> 360); the
    // second needs 360 / 20 = 18 rounds and takes 5 x 18 = 90 (400 -> 310).
    [InlineData("10/2/0 40/20/0", "40/5/0", "40 360", "100 90", true, "310/400")]
    // Three members all fall: 40 + 40 + 40 of the guard's 1000.
    [InlineData("10/4/0 10/4/0 10/4/0", "100/10/0", "40 40 40", "100 100 100", false, "880/1000")]
    public void Each_blow_shows_on_the_card_it_hits_the_amount_that_cards_bar_drops(string party, string guard, string guardLosses, string memberLosses, bool won, string resultHp)
    {
        var (rig, window, roles, g) = Setup(party, guard);
        using (rig)
        {
            var seen = Watch(rig, window, roles.Length);

            Assert.Equal(guardLosses.Split(' ').Select(int.Parse), seen.Guard.Numbers.Select(n => n.Loss));
            NumbersAddUp(seen.Guard, "the guard");
            var expected = memberLosses.Split(' ').Select(int.Parse).ToArray();
            for (int k = 0; k < roles.Length; k++)
            {
                Assert.Equal(new[] { expected[k] }, seen.Members[k].Numbers.Select(n => n.Loss));
                NumbersAddUp(seen.Members[k], "member " + (k + 1));
                Assert.True(seen.Members[k].FramesDrawn > 0, $"member {k + 1}'s number was never drawn");
            }
            Assert.True(seen.Guard.FramesDrawn > 0, "the guard's number was never drawn");

            // The one-line result: who won and with how much HP left.
            var hp = resultHp.Split('/');
            string line = won
                ? Lang.L(LanguageId.ID_2057, roles[^1].ShowName, hp[0], hp[1])
                : Lang.L(LanguageId.ID_2058, g.ShowName, hp[0], hp[1]);
            Assert.Equal(line, seen.Result);
            Assert.True(rig.Host.Graphics.IsTextOnScreen(line), "the result line is not on screen");
            Assert.Equal(won ? 2 : 3, window.mapMonsterData!.playerRank);
            // No round counter: all through the fight the line above names the guard's place in the ladder.
            Assert.Equal(new[] { Lang.L(LanguageId.ID_2051, 1) }, seen.StageLines);
        }
    }

    [Fact]
    public void A_tap_during_the_fight_hurries_it_and_changes_nothing_of_its_outcome()
    {
        const string party = "10/2/0 40/20/0", guard = "40/5/0";
        Watched calm, hurried;
        string savedCalm, savedHurried;
        var (rig, window, roles, _) = Setup(party, guard);
        using (rig)
        {
            calm = Watch(rig, window, roles.Length);
            Assert.False(window.IsHurried);
            savedCalm = UserPrefs.GetString(eDataKey.MapMonster, "");
        }
        (rig, window, roles, _) = Setup(party, guard);
        using (rig)
        {
            string? hintBefore = null, hintAfter = null;
            hurried = Watch(rig, window, roles.Length, frame =>
            {
                if (frame != 20) return;
                hintBefore = LUtils.Find<Label>(window.Transform, "Content/Stage/Hurry/Text")!.Text;
                Assert.True(rig.Host.Graphics.IsTextOnScreen(hintBefore), "the hurry hint is not on screen");
                rig.Host.Tap(BattleRig.Battle + "BattleMask");
                hintAfter = LUtils.Find<Label>(window.Transform, "Content/Stage/Hurry/Text")!.Text;
            });
            Assert.True(window.IsHurried);
            Assert.Equal(Lang.L(LanguageId.ID_2055), hintBefore);
            Assert.Equal(Lang.L(LanguageId.ID_2056), hintAfter);
            Assert.False(rig.Host.Engine.Scenes.Find(BattleRig.Battle + "Content/Stage/Hurry")!.ActiveInHierarchy);
            savedHurried = UserPrefs.GetString(eDataKey.MapMonster, "");
        }

        // The calm fight keeps its pacing: two exchanges of 1.5 s, the last one's wait and the 0.6 s climb.
        Assert.True(calm.Seconds >= 3.5, $"the calm fight took {calm.Seconds:0.00} s");
        Assert.True(hurried.Seconds < calm.Seconds / 2, $"hurried {hurried.Seconds:0.00} s against {calm.Seconds:0.00} s");
        Assert.Equal(calm.Result, hurried.Result);
        Assert.Equal(savedCalm, savedHurried);
        Assert.Equal(calm.Guard.Numbers.Select(n => (n.Text, n.HpBefore, n.HpAfter)), hurried.Guard.Numbers.Select(n => (n.Text, n.HpBefore, n.HpAfter)));
        for (int k = 0; k < calm.Members.Length; k++)
            Assert.Equal(calm.Members[k].Numbers.Select(n => (n.Text, n.HpAfter)), hurried.Members[k].Numbers.Select(n => (n.Text, n.HpAfter)));
        NumbersAddUp(hurried.Guard, "the hurried guard");
    }

    [Fact]
    public void Staying_after_the_last_guard_falls_shows_the_cleared_banner_alone()
    {
        using var rig = new BattleRig();
        var role = rig.AddHuman(11001, hp: 400, attack: 90);
        rig.PlaceMonster(501, rank: 1);
        var window = rig.Open(501);
        // H 4000 against G 200 and a hit of 10, same races: the guard falls after 200 / 90 rounds, 22 HP later.
        var top = window.monstersDataList[0];
        (top.Hp, top.Attack, top.Race) = (20f, 10f, role.Race);
        rig.FillSlotWithFirst(0);
        rig.Fight();
        rig.SettleRewards(() => UIGetReward.WaitingCount == 0 && rig.Boot.Prompt is not null, "the leave prompt");
        rig.Host.Step(30);
        rig.Host.Tap(Cancel);
        rig.Boot.Settle(() => rig.Boot.Prompt is null, "the prompt to close");
        rig.Host.Step(30);

        Assert.Same(window, rig.Window);
        BannerStandsAlone(rig);
        // The result of the last fight stays on its line above the banner.
        Assert.Equal(Lang.L(LanguageId.ID_2057, role.ShowName, "3978", "4000"), LUtils.Find<Label>(window.Transform, "Content/Stage/Turn")!.Text);

        window.Close();
        rig.Host.Step(3);
        // A ladder beaten before the window opened shows the same.
        rig.PlaceMonster(502, rank: 0);
        rig.Open(502);
        rig.Host.Step(3);
        BannerStandsAlone(rig);
    }

    private static void BannerStandsAlone(BattleRig rig)
    {
        var texts = rig.Host.Graphics.CanvasTexts().ToList();
        var banner = texts.Single(t => t.Text == Lang.L(LanguageId.ID_2061));
        Assert.DoesNotContain(texts, t => t.Text == "VS");
        var overlapping = texts.Where(t => !ReferenceEquals(t.Source, banner.Source) && t.Color.A > 0.05f && Overlaps(t.InkRect, banner.InkRect)).Select(t => t.Text);
        Assert.Empty(overlapping);
        Assert.False(rig.Host.Engine.Scenes.Find(Stage + "Party/Fighter1")!.ActiveInHierarchy);
        Assert.False(rig.Host.Engine.Scenes.Find(Stage + "Guard")!.ActiveInHierarchy);
    }

    private static bool Overlaps(RectF a, RectF b) => a.Width > 0 && b.Width > 0 && a.X < b.XMax && b.X < a.XMax && a.Y < b.YMax && b.Y < a.YMax;
}
