using System.Text;
using ShellWander.Engine.Json;

/// <summary>A monster a task placed on the map, with the player's place on its ladder.</summary>
public sealed class MapMonsterData : ISavedRecord
{
    /// <summary>Monster table id.</summary>
    public int mapMonsterId;

    /// <summary>The player's place on the monster's ladder.</summary>
    public int playerRank;

    /// <summary>Serial ids of the roles fighting this monster; held in memory only.</summary>
    public List<int> battleRoles = new();

    public MapMonsterData(int mapMonsterId, int playerRank)
    {
        this.mapMonsterId = mapMonsterId;
        this.playerRank = playerRank;
    }

    /// <summary>Reads a saved record: members "Id" and "Rank".</summary>
    public MapMonsterData(JsonValue node)
    {
        mapMonsterId = SavedText.ReadInt(node, "Id");
        playerRank = SavedText.ReadInt(node, "Rank");
    }

    public void WriteTo(StringBuilder sb) =>
        sb.Append("{ Id:").AppendInt(mapMonsterId).Append(",Rank:").AppendInt(playerRank).Append(",}");

    /// <summary>The record text: "{ Id:" id ",Rank:" rank ",}".</summary>
    public override string ToString()
    {
        var sb = new StringBuilder(32);
        WriteTo(sb);
        return sb.ToString();
    }
}
