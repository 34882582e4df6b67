namespace Kernel;

/// <summary>
/// What collection gained while the game was closed, found at the start of play: per site the harvests that became
/// pending meanwhile (they wait on the site like any other), and the roles that ran out of energy and came home.
/// A description only: nothing in it is paid.
/// </summary>
public sealed class AwayReport
{
    /// <summary>A site and the harvests it gained while the game was closed.</summary>
    /// <param name="CollectId">The site's row.</param>
    /// <param name="Gained">Harvests that became pending while the game was closed.</param>
    /// <param name="Pending">All harvests now pending on the site.</param>
    public sealed record Site(int CollectId, int Gained, int Pending);

    /// <summary>A role that used up its energy while the game was closed and left the site.</summary>
    public sealed record Returned(RoleData Role, int CollectId);

    /// <summary>Sites with gains, in the order of the player's sites.</summary>
    public readonly List<Site> sites = new();

    /// <summary>Roles that came home, in the order they were put to work.</summary>
    public readonly List<Returned> returned = new();

    /// <summary>Nothing progressed.</summary>
    public bool IsEmpty => sites.Count == 0 && returned.Count == 0;

    /// <summary>Harvests gained over all sites.</summary>
    public int TotalGained => sites.Sum(s => s.Gained);
}
