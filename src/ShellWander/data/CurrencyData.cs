using System.Text;
using cfg;
using ShellWander.Engine.Json;

/// <summary>
/// The player's three currencies. Every change goes through the indexer, which writes the whole record under
/// <see cref="eDataKey.Currency"/> (without flushing) and dispatches <see cref="eGameEvent.CurrencyChange"/>.
/// </summary>
public sealed class CurrencyData : ISavedRecord
{
    public CurrencyData(int sun, int moon, int red)
    {
        SunJade = sun;
        MoonJade = moon;
        RedJade = red;
    }

    /// <summary>Reads a saved record: members "Sun", "Moon" and "Red", each only when present (an absent one leaves 0).</summary>
    public CurrencyData(JsonValue node)
    {
        if (SavedText.TryMember(node, "Sun", out var sun)) SunJade = SavedText.AsInt(sun);
        if (SavedText.TryMember(node, "Moon", out var moon)) MoonJade = SavedText.AsInt(moon);
        if (SavedText.TryMember(node, "Red", out var red)) RedJade = SavedText.AsInt(red);
    }

    /// <summary>Currency 101.</summary>
    public int SunJade { get; private set; }

    /// <summary>Currency 102.</summary>
    public int MoonJade { get; private set; }

    /// <summary>Currency 103.</summary>
    public int RedJade { get; private set; }

    /// <summary>
    /// Read: 102 gives MoonJade, 103 RedJade, any other SunJade. Write: 101 to 103 set their currency, any other
    /// type stores nothing and passes on 0; then the record is written and the change dispatched as [type, value].
    /// </summary>
    public int this[eCurrency type]
    {
        get => type switch
        {
            eCurrency.MoonJade => MoonJade,
            eCurrency.RedJade => RedJade,
            _ => SunJade,
        };
        set
        {
            switch (type)
            {
                case eCurrency.RedJade: RedJade = value; break;
                case eCurrency.MoonJade: MoonJade = value; break;
                case eCurrency.SunJade: SunJade = value; break;
                default: value = 0; break;
            }
            UserModel.Inst.SetCurrency(type, value);
            GlobalEvent.dispatch(eGameEvent.CurrencyChange, [type, value]);
        }
    }

    /// <summary>A separate record with the same amounts.</summary>
    public CurrencyData Clone() => new(SunJade, MoonJade, RedJade);

    public void WriteTo(StringBuilder sb) =>
        sb.Append("{ Sun:").AppendInt(SunJade).Append(",Moon:").AppendInt(MoonJade).Append(",Red:").AppendInt(RedJade).Append(",}");

    /// <summary>The record text: "{ Sun:" n ",Moon:" n ",Red:" n ",}".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(40);
        WriteTo(sb);
        return sb.ToString();
    }
}
