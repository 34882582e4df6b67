/*
 * Plays seeded lists of random actions against the game and expects no broken rule, then gives the
 * rules bad saves, bad windows and a rule of its own to see that they fail by name.
 * MonkeyAction.Generate makes the list and MonkeySession.Play runs it with the same seed, after
 * PrepareFolder has filled the save folder if one is given. Invariants is also called directly on
 * a store or on windows, first in a sound state and then in a broken one. The last test passes a
 * failing list to Shrink and replays what is left.
 */
using ShellWander.Engine.Backends.Headless;
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Scene;
using ShellWander.Monkey;

namespace ShellWander.Tests.Soak;

/// <summary>
/// The monkey soak: a slice of it plays the real game from a new save without breaking a rule, and each rule it
/// checks does fail, naming what broke, when the state breaks it.
/// </summary>
public sealed class MonkeySoakTests
{
    [Fact]
    public void A_slice_of_random_play_with_restarts_keeps_every_rule()
    {
        // The failure message carries this seed, which together with the length of 3000 is enough
        // to generate the same list again.
        var actions = MonkeyAction.Generate(15, 3000);
        var r = MonkeySession.Play(15, actions);

        Assert.True(r.Passed, $"seed 15 failed: {r.Failure}");
        // Passing alone would not show that the list was played to its end.
        Assert.Equal(3000, r.ActionsRun);
        // The slice did play: it restarted, tapped its way into windows beyond the main screen and moved the clock.
        Assert.True(r.Restarts > 0, "no restart was played");
        Assert.Contains(nameof(UIBag), r.WindowsSeen);
        Assert.Contains(nameof(UICity), r.WindowsSeen);
        // 86400 seconds are one day, so the jumps together must come to more than that.
        Assert.True(r.ClockJumped > 86400, "the clock never moved a day");
    }

    [Fact]
    public void Play_from_the_rich_save_starts_with_its_roles_and_keeps_every_rule()
    {
        string assets = ShellWander.Engine.Assets.AssetFolders.Locate();
        // The folder is filled before play begins, so the session loads the rich save instead of
        // starting a new game.
        var options = new MonkeyOptions { PrepareFolder = folder => RichSave.Write(folder, assets, 4) };
        var r = MonkeySession.Play(4, MonkeyAction.Generate(4, 300), options);

        Assert.True(r.Passed, $"seed 4 from the rich save failed: {r.Failure}");
        // Guards against a pass on an ordinary new save: the roles show that the prepared one was
        // really loaded.
        Assert.True(r.MostRoles >= 12, $"the rich save held {r.MostRoles} role(s)");
    }

    /// <summary>
    /// Each case replaces one key of the sound save and leaves the rest, so some break a rule only
    /// together with another key: worker 9 is unknown because the roles there are 1 to 4. Others
    /// break one on their own, such as item 3001 listed twice, role 1 at both sites, or a text cut
    /// off in the middle.
    /// </summary>
    public static TheoryData<string, string, string> BrokenSaves => new()
    {
        { "Currency", "{ Sun:10,Moon:-3,Red:0,}", Invariants.NegativeCurrency },
        { "BagItemListData", "[{ Id:3001,Count:2,},{ Id:3002,Count:1,},{ Id:3001,Count:5,},]", Invariants.BagDuplicate },
        { "BagItemListData", "[{ Id:3001,Count:-1,},]", Invariants.NegativeCount },
        { "CollectData", "[{ Id:601,Count:0,Roles:[[1,0,0],]},{ Id:604,Count:0,Roles:[[1,0,0],]},]", Invariants.RoleTwice },
        { "CollectData", "[{ Id:601,Count:0,Roles:[[1,0,0],[2,0,0],[3,0,0],[4,0,0],]},]", Invariants.SiteOverfull },
        { "CollectData", "[{ Id:601,Count:0,Roles:[[9,0,0],]},]", Invariants.UnknownWorker },
        { "RoleList", "[{ Id:11001,SId:1,E:-4,},{ Id:11001,SId:2,},{ Id:11001,SId:3,},{ Id:11001,SId:4,},]", Invariants.NegativeCount },
        { "Mileage", "100,-20,5", Invariants.NegativeCount },
        { "Currency", "{ Sun:10,", Invariants.Unreadable },
    };

    [Theory]
    [MemberData(nameof(BrokenSaves))]
    public void Each_rule_over_the_saved_texts_names_what_breaks_it(string key, string text, string rule)
    {
        var store = SoundSave();
        // The save must be clean first, so that whatever is found afterwards comes from the one
        // text that was replaced.
        Assert.Empty(Invariants.CheckStore(store, "test"));

        store.SetString(key, text);
        var found = Invariants.CheckStore(store, "test");

        // Only the expected rule has to be among the findings; one bad text may break others as
        // well.
        Assert.Contains(found, v => v.Rule == rule);
        Assert.All(found, v => Assert.StartsWith("test: ", v.Detail));
    }

    // Four roles, two of them at work on two sites, a bag and a wallet: a save that keeps every rule.
    private static MemoryPrefsStore SoundSave()
    {
        var store = new MemoryPrefsStore();
        store.SetString("RoleList", "[{ Id:11001,SId:1,E:5,},{ Id:11001,SId:2,},{ Id:11001,SId:3,},{ Id:11001,SId:4,},]");
        // The first number of each entry is a role's SId from the list above: 1 and 2 work at site
        // 601, 3 at site 604, and 4 is idle. Adding 3 and 4 to site 601 would already be too many.
        store.SetString("CollectData", "[{ Id:601,Count:2,Roles:[[1,0,0],[2,0,0],]},{ Id:604,Count:0,Roles:[[3,0,0],]},]");
        // The zero here, like Moon and the count of site 604, is on purpose: zero is allowed and
        // only a negative number breaks the rule.
        store.SetString("BagItemListData", "[{ Id:3001,Count:2,},{ Id:3002,Count:0,},]");
        store.SetString("Currency", "{ Sun:10,Moon:0,Red:3,}");
        store.SetString("Mileage", "100,20,5");
        return store;
    }

    [Fact]
    public void A_soak_on_a_save_with_a_negative_currency_fails_at_once_and_names_it()
    {
        var options = new MonkeyOptions
        {
            PrepareFolder = folder =>
            {
                var store = FilePrefsStore.Open(folder);
                store.SetString("Currency", "{ Sun:-50,Moon:0,Red:0,}");
                // The session opens the folder for itself, so the text has to be on disk before
                // this callback returns.
                store.Flush();
            },
        };
        var r = MonkeySession.Play(3, MonkeyAction.Generate(3, 50), options);

        Assert.False(r.Passed);
        Assert.Equal(Invariants.NegativeCurrency, r.Failure!.Rule);
        Assert.Contains("Sun jade is -50", r.Failure.Detail);
        // Position 0 means the bad save was caught at the very start and not after some of the 50
        // actions.
        Assert.Equal(0, r.Failure.Position);
    }

    [Fact]
    public void An_open_window_that_holds_a_destroyed_widget_or_hides_over_the_map_is_named()
    {
        App.Reset();
        try
        {
            var host = new HeadlessHost();
            App.Bind(host.Engine);
            var window = host.Engine.CreateObject("Probe").AddComponent<ProbeWindow>();
            // One widget is held in a plain field and two in a list, so the clean check below
            // covers both ways a window can hold them.
            window.icon = host.Engine.CreateObject("Icon", window.Transform);
            window.items.Add(host.Engine.CreateObject("Item0", window.Transform).Transform);
            window.items.Add(host.Engine.CreateObject("Item1", window.Transform).Transform);
            host.Step();
            Assert.Empty(Invariants.CheckWindows([window]));

            GameObject.Destroy(window.items[1].GameObject);
            // Destroy alone is not enough: the frame lets the destruction take effect before the
            // window is checked.
            host.Step();
            var found = Assert.Single(Invariants.CheckWindows([window]));
            Assert.Equal(Invariants.DeadWidget, found.Rule);
            Assert.Contains("ProbeWindow.items[1]", found.Detail);

            // Hidden (a detail window went over it and left without showing it again), it still takes the map.
            Assert.Empty(Invariants.HiddenBlockers([nameof(UIMain), nameof(ProbeWindow)], [window]));
            window.GameObject.SetActive(false);
            // The first list names the registered windows in order, the second holds those already
            // built. UIMain has no built window here and is not reported. The hidden probe is
            // named when it comes last, but not below, where UIBag follows it and is still
            // opening.
            Assert.Equal([nameof(ProbeWindow)], Invariants.HiddenBlockers([nameof(UIMain), nameof(ProbeWindow)], [window]));
            // One still opening (registered, not built yet) is not a hidden one.
            Assert.Empty(Invariants.HiddenBlockers([nameof(ProbeWindow), nameof(UIBag)], [window]));

            GameObject.Destroy(window.GameObject);
            host.Step();
            // The list still holds the destroyed window, and the check must report that instead of
            // failing on it.
            Assert.Contains(Invariants.CheckWindows([window]), v => v.Detail.Contains("registered open but destroyed"));
        }
        finally { App.Reset(); }
    }

    /// <summary>
    /// The smallest window that can hold widgets. The findings are matched by its class name, field
    /// name and index, as in "ProbeWindow.items[1]", so renaming either means changing the test.
    /// </summary>
    public sealed class ProbeWindow : UIBase
    {
        public GameObject? icon;
        public readonly List<Transform> items = new();
    }

    [Fact]
    public void A_failing_list_is_shrunk_to_the_few_actions_that_still_fail()
    {
        // A rule of the test's own: the game's clock stays within six hours of the new game's first start.
        long first = new DateTimeOffset(MonkeySession.Epoch).ToUnixTimeSeconds();
        // The extra rule returns null while it holds. Six hours are 21600 seconds; at 25000
        // seconds it fails, and the whole-number division reports "6 h after the start".
        var options = new MonkeyOptions
        {
            ExtraRules =
            [
                () =>
                {
                    long now = NetworkTime.GetCurTime();
                    return now - first > 6 * 3600 ? new Violation("clock", $"{(now - first) / 3600} h after the start") : null;
                },
            ],
        };
        var actions = MonkeyAction.Generate(8, 400);
        var r = MonkeySession.Play(8, actions, options);
        Assert.Equal("clock", r.Failure?.Rule);
        // The shortened list may have up to three actions, so the failure has to come later than
        // that for the shrinking to show anything.
        Assert.True(r.Failure!.Position > 5, "the rule broke too early to show a shrink");

        // The options go along because the clock rule exists only in them; without them no
        // shortened list could fail in the same way. The search is limited to two minutes.
        var (shortest, failure) = Shrink.Run(8, actions, r.Failure, TimeSpan.FromMinutes(2), options);

        Assert.Equal("clock", failure.Rule);
        Assert.InRange(shortest.Count, 1, 3);
        // Whatever else is dropped, a clock jump has to stay, since it is what carries the clock
        // past six hours in so few actions.
        Assert.Contains(shortest, a => a.Kind == ActionKind.ClockJump);
        // The shortest list replays to the same failure.
        Assert.Equal("clock", MonkeySession.Play(8, shortest, options).Failure?.Rule);
    }
}
