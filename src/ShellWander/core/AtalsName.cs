/// <summary>Names of the shared sprite atlases.</summary>
public static class AtalsName
{
    /// <summary>The atlas of small UI pictures.</summary>
    public const string Common = "CommonAtlas";
}
