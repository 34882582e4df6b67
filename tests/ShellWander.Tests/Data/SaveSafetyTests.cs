/*
 * Checks that one bad value in a save harms nothing but itself, with real files in a temporary
 * folder. Each test works in rounds: a DataHost over a FilePrefsStore changes the data and is
 * disposed, then a new host on the same folder calls InitUserData and shows what reached the disk.
 * Texts that cannot be read must turn up in LoadProblems and be kept under a ".damaged" key, while
 * the remaining keys load as usual.
 */
using cfg;
using ShellWander.Engine.Prefs;

namespace ShellWander.Tests.Data;

/// <summary>Player-typed names and damaged texts never cost the player the rest of the save.</summary>
public sealed class SaveSafetyTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose()
    {
        // App is static, so its log and other state would otherwise carry over into the next test.
        App.Reset();
        _folder.Dispose();
    }

    /// <summary>
    /// Each name attacks the text format at another point: its separators, its quotes, its line
    /// ends, or the file encoding, since a lone surrogate has no valid UTF-8 form. The long name
    /// repeats 13 characters 100 times and cuts the 1300 down to 1000.
    /// </summary>
    public static TheoryData<string, string> Names => new()
    {
        { "separators", "a|b;c,d:e[f]{g}\"h'i\\j/k" },
        { "looks like the next member", "x\",E:999,name:\"y" },
        { "line breaks and control characters", "one\ntwo\r\nthree\tfour\0five\u0001\u001f\b\f" },
        { "line separators and a lone surrogate", "a\u2028b\u2029c\uD800d\uDC00e😀" },
        { "a thousand characters", string.Concat(Enumerable.Repeat("名字,{}[]:\"\\|;\n", 100))[..1000] },
        { "blanks only", "   " },
    };

    /// <summary>A rename is written through to a file store; the next start reads the same name and every other key intact.</summary>
    [Theory]
    [MemberData(nameof(Names))]
    public void A_typed_name_round_trips_without_harming_other_keys(string label, string name)
    {
        // Declared outside the block because they are compared after the first host, which
        // supplies them, is gone.
        string bag, currency, towns;
        using (var host = new DataHost(FilePrefsStore.Open(_folder.Path)))
        {
            var m = host.Model;
            m.InitUserData();
            m.AddRole(new RoleData(11001, "first"));
            m.AddRole(new RoleData(11002, "second"));
            m.AddItem(new Reward(2001, 4));
            m.Currency[eCurrency.RedJade] = 9;
            m.GetTownData("qingtai").AddAndSaveExp(1);
            m.RoleList[0].Rename(name);
            m.SaveAll();
            (bag, currency, towns) = (host.Text(eDataKey.BagItemListData), host.Text(eDataKey.Currency), host.Text(eDataKey.TownDatas));
        }

        using var next = new DataHost(FilePrefsStore.Open(_folder.Path));
        next.Model.InitUserData();
        Assert.True(next.Model.LoadProblems.Count == 0, label + ": " + string.Join("; ", next.Model.LoadProblems));
        Assert.Equal(name, next.Model.RoleList[0].Name);
        Assert.Equal("second", next.Model.RoleList[1].Name);
        // Energy catches a name that breaks out of its quotes: unescaped, the second name would
        // put E:999 into the role's text, where 80 is expected.
        Assert.Equal(80, next.Model.RoleList[0].Energy);
        Assert.Equal(2, next.Model.RoleList.Count);
        Assert.Equal(bag, next.Text(eDataKey.BagItemListData));
        Assert.Equal(currency, next.Text(eDataKey.Currency));
        Assert.Equal(towns, next.Text(eDataKey.TownDatas));
    }

    [Fact]
    public void A_damaged_key_is_reported_kept_aside_and_started_over_while_the_other_keys_load()
    {
        // The quote before unclosed has no partner, so the rest of the text, E:80 included, falls
        // inside the name.
        const string damaged = "[{ Id:11001,SId:0,name:\"unclosed,E:80}]";
        using (var host = new DataHost(FilePrefsStore.Open(_folder.Path)))
        {
            host.Model.InitUserData();
            host.Model.AddItem(new Reward(2001, 4));
            host.Model.Currency[eCurrency.SunJade] = 321;
            host.Model.AddMapMonster(new MapMonsterData(5001, 2));
            // Written straight to the store, past the model, after the other keys have been filled
            // with values that the next start can be checked against.
            host.Store.SetString("RoleList", damaged);
            host.Store.Flush();
        }

        using (var host = new DataHost(FilePrefsStore.Open(_folder.Path)))
        {
            var m = host.Model;
            m.InitUserData();
            var problem = Assert.Single(m.LoadProblems);
            Assert.Equal("RoleList", problem.Key);
            Assert.Equal("RoleList.damaged", problem.KeptAs);
            Assert.Contains("\"RoleList\"", problem.Text);
            Assert.Contains("RoleList.damaged", problem.Text);
            Assert.True(App.Log.Contains("RoleList", ShellWander.Engine.Diagnostics.LogLevel.Error));
            // The damaged list starts empty as a whole; the role with Id 11001 is not salvaged
            // from it.
            Assert.Empty(m.RoleList);
            Assert.Equal(4, m.GetItemCountById(2001));
            Assert.Equal(321, m.Currency.SunJade);
            Assert.Equal(5001, Assert.Single(m.MapMonsterList).mapMonsterId);

            // Play goes on: the role list is written over, the damaged text stays kept.
            m.AddRole(new RoleData(11002, "new"));
        }

        using (var host = new DataHost(FilePrefsStore.Open(_folder.Path)))
        {
            host.Model.InitUserData();
            // No problem is left because AddRole in the previous round replaced the bad text under
            // RoleList with a readable one.
            Assert.Empty(host.Model.LoadProblems);
            Assert.Equal("new", Assert.Single(host.Model.RoleList).Name);
            Assert.Equal(damaged, host.Store.GetString("RoleList.damaged"));

            // A second, different damage under the same key keeps both texts.
            host.Store.SetString("RoleList", "[5]");
            host.Store.Flush();
        }

        using (var host = new DataHost(FilePrefsStore.Open(_folder.Path)))
        {
            host.Model.InitUserData();
            // The first slot still holds the older text, so the new one goes to the next free name
            // instead of replacing it.
            Assert.Equal("RoleList.damaged2", Assert.Single(host.Model.LoadProblems).KeptAs);
            Assert.Equal(damaged, host.Store.GetString("RoleList.damaged"));
            Assert.Equal("[5]", host.Store.GetString("RoleList.damaged2"));
        }
    }

    /// <summary>
    /// Task texts are parsed by ReadTasks, not by InitUserData alone, so this damage comes to light
    /// late. The block makes no Flush call after the read, yet the last host must find the kept
    /// copy in the file.
    /// </summary>
    [Fact]
    public void A_damaged_text_found_after_the_start_is_kept_on_disk_at_once()
    {
        using (var host = new DataHost(FilePrefsStore.Open(_folder.Path)))
        {
            // As Unix seconds this lies in the year 2286, so the stored next reset is still ahead
            // and does not disturb the task keys.
            host.Store.SetString("ResetTime", "9999999999");
            // Group 1 appears twice. The first pair wins, which gives the value 2 below, and the
            // repeat makes the key count as damaged.
            host.Store.SetString("TaskComplete", "[[1,2],[1,3],]");
            host.Store.Flush();
        }
        using (var host = new DataHost(FilePrefsStore.Open(_folder.Path)))
        {
            host.Model.InitUserData();
            List<int>? e = null;
            Dictionary<int, int>? c = null;
            host.Model.ReadTasks(ref e, ref c);
            Assert.Equal(2, Assert.Single(c!).Value);
            Assert.Equal("TaskComplete", Assert.Single(host.Model.LoadProblems).Key);
        }
        using var last = new DataHost(FilePrefsStore.Open(_folder.Path));
        Assert.Equal("[[1,2],[1,3],]", last.Store.GetString("TaskComplete"));
        Assert.Equal("[[1,2],[1,3],]", last.Store.GetString("TaskComplete.damaged"));
    }
}
