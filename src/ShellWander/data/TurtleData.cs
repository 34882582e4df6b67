/// <summary>
/// The tortoise's mileage: what is left for today, the total travelled, and the amount travelled since the record
/// was created. Saved (without a flush) about once per unit of mileage while the tortoise moves.
/// </summary>
public sealed class TurtleData
{
    /// <summary>Mileage left for today.</summary>
    public float Mileage;

    /// <summary>Mileage travelled in total.</summary>
    public float AllMileage;

    /// <summary>Mileage travelled since the record was created.</summary>
    public float TodayMileage;

    /// <summary>Distance left until the next save; memory only.</summary>
    public float mileageDelta;

    /// <summary>
    /// Empty text: a fresh record with the configured full reserve. Otherwise three comma-separated integers
    /// (remaining, total, today); anything else is a <see cref="SaveFormatException"/>.
    /// </summary>
    public TurtleData(string text)
    {
        if (SavedText.IsBlank(text))
        {
            Mileage = ConfigManager.Configs.TBGlobalCfg.AllMileage;
            return;
        }
        var fields = text.Split(',');
        if (fields.Length < 3) throw new SaveFormatException($"\"{text}\" is not remaining,total,today");
        Mileage = SavedText.FieldInt(fields, 0, "remaining mileage");
        AllMileage = SavedText.FieldInt(fields, 1, "total mileage");
        TodayMileage = SavedText.FieldInt(fields, 2, "today's mileage");
    }

    /// <summary>Counts travelled mileage; the remaining reserve never goes below 0.</summary>
    public void AddMileage(float mileage)
    {
        AllMileage += mileage;
        TodayMileage += mileage;
        Mileage = Math.Max(0f, Mileage - mileage);
        mileageDelta -= mileage;
        if (mileageDelta > 0) return;
        mileageDelta = 1;
        UserModel.Inst.SaveTurtleData();
    }

    /// <summary>The daily refill: the reserve is full again; saved.</summary>
    public void Reset()
    {
        Mileage = ConfigManager.Configs.TBGlobalCfg.AllMileage;
        UserModel.Inst.SaveTurtleData();
    }

    /// <summary>The three values truncated toward zero, joined by ",".</summary>
    public override string ToString() =>
        SavedText.Int((int)Mileage) + "," + SavedText.Int((int)AllMileage) + "," + SavedText.Int((int)TodayMileage);
}
