/// <summary>
/// A recruitment area's progress (area, pool level, recruitments toward the next level), or the recruitment trip
/// under way (the same with its end time).
/// </summary>
public sealed class RolePoolData
{
    /// <summary>Seconds a recruitment trip lasts.</summary>
    public const int Time = 30;

    public int areaId;

    /// <summary>Pool level: an index into the area's pool list.</summary>
    public int lv;

    /// <summary>Recruitments counted toward the next pool level.</summary>
    public int count;

    /// <summary>Network seconds when the trip under way ends.</summary>
    public long endTime;

    public RolePoolData()
    {
    }

    /// <summary>A trip from its saved text (see <see cref="Parse(string)"/>).</summary>
    public RolePoolData(string text)
    {
        Parse(text);
    }

    /// <summary>An area's progress from its saved two-field text "lv,count"; with fewer fields both stay 0.</summary>
    public RolePoolData(int areaId, string text)
    {
        this.areaId = areaId;
        var fields = text.Split(',');
        if (fields.Length <= 1) return;
        lv = SavedText.FieldInt(fields, 0, "pool level");
        count = SavedText.FieldInt(fields, 1, "count");
    }

    /// <summary>
    /// Reads the four-field trip text "area,lv,count,endTime". With fewer than two fields nothing is taken (the
    /// record stays as it is; "-1" is the saved form of "no trip"); two or three fields are a
    /// <see cref="SaveFormatException"/>, as is a field that is not a number.
    /// </summary>
    public void Parse(string str)
    {
        var fields = str.Split(',');
        if (fields.Length < 2) return;
        if (fields.Length < 4) throw new SaveFormatException($"\"{str}\" is not area,level,count,end time");
        Parse(SavedText.FieldInt(fields, 0, "area"), SavedText.FieldInt(fields, 1, "pool level"),
            SavedText.FieldInt(fields, 2, "count"), SavedText.FieldLong(fields, 3, "end time"));
    }

    public void Parse(int areaId, int lv, int count, long endTime)
    {
        this.areaId = areaId;
        this.lv = lv;
        this.count = count;
        this.endTime = endTime;
    }

    /// <summary>
    /// One more recruitment in the area: false (and no change) when its pool is the last one; otherwise the count
    /// rises, reaching the pool's expCount moves to the next pool with the count back at 0, and the area's level and
    /// count are written (without a flush).
    /// </summary>
    public bool UpLv()
    {
        var pools = ConfigManager.Configs.TBGetRole.Get(areaId).RolePoolList;
        if (lv >= pools.Count - 1) return false;
        count++;
        if (count >= pools[lv].ExpCount)
        {
            lv++;
            count = 0;
        }
        UserModel.Inst.SetRolePoolLv(areaId, this);
        return true;
    }

    /// <summary>All four fields 0.</summary>
    public RolePoolData Clear()
    {
        Parse(0, 0, 0, 0);
        return this;
    }

    /// <summary>"area,lv,count,endTime".</summary>
    public override string ToString() =>
        SavedText.Int(areaId) + "," + SavedText.Int(lv) + "," + SavedText.Int(count) + "," + SavedText.Long(endTime);

    /// <summary>"lv,count".</summary>
    public string ToLvData() => SavedText.Int(lv) + "," + SavedText.Int(count);
}
