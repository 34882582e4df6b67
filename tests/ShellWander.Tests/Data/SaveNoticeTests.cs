/*
 * Checks the sentence a player is shown after a save was lost or damaged, first from a really
 * broken file and then from hand-made reports. FilePrefsStore.Open leaves a load report on the
 * store, and SaveNotices.Describe turns that report into text, or into null when the save loaded
 * normally.
 */
using ShellWander.Engine.Prefs;
using ShellWander.Engine.Timing;

namespace ShellWander.Tests.Data;

public sealed class SaveNoticeTests : IDisposable
{
    private readonly TempFolder _folder = new();

    public void Dispose() => _folder.Dispose();

    [Fact]
    public void A_damaged_save_file_is_told_in_chinese_with_where_it_was_kept_and_a_normal_one_says_nothing()
    {
        using var tables = new DataHost();
        var clean = FilePrefsStore.Open(_folder.Path, new SystemDeviceClock());
        clean.SetString("RoleList", "[]");
        clean.Flush();
        Assert.Null(SaveNotices.Describe(FilePrefsStore.Open(_folder.Path, new SystemDeviceClock()).LoadReport));

        // Every file in the folder is spoiled, any backup included, so the next open has nothing
        // to recover from.
        foreach (var file in Directory.GetFiles(_folder.Path)) File.WriteAllText(file, "not a save");
        var report = FilePrefsStore.Open(_folder.Path, new SystemDeviceClock()).LoadReport;
        Assert.True(report.Damaged);
        string notice = SaveNotices.Describe(report)!;
        Assert.StartsWith("存档文件损坏了", notice);
        Assert.Contains("损坏的文件已另存为：" + report.DamagedCopy, notice);
        Assert.True(File.Exists(report.DamagedCopy), "the named copy is on disk");
    }

    /// <summary>
    /// When DamagedCopy is null the sentence names FilePath instead, as the last row does with
    /// /s/prefs. Message is filled in to show that its text stays out of the notice.
    /// </summary>
    [Theory]
    [InlineData(false, true, null, "存档文件不见了，已用备份恢复了进度。")]
    [InlineData(true, true, "/s/prefs.damaged-1", "存档文件损坏了，已用上一份备份恢复了进度（最后一次保存的内容可能没有了）。\n损坏的文件已另存为：/s/prefs.damaged-1")]
    [InlineData(true, false, null, "存档文件损坏了，也没有能用的备份，进度只能从头开始。\n损坏的文件没能移走，它留在原处，不会被覆盖：/s/prefs")]
    public void Each_kind_of_recovery_has_its_sentence(bool damaged, bool fromBackup, string? copy, string expected)
    {
        using var tables = new DataHost();
        var report = new PrefsLoadReport
        {
            FilePath = "/s/prefs",
            Damaged = damaged,
            RecoveredFrom = fromBackup ? "/s/prefs.bak" : null,
            DamagedCopy = copy,
            Message = "technical account",
        };
        Assert.Equal(expected, SaveNotices.Describe(report));
    }
}
