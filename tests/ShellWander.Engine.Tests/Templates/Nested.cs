using ShellWander.Engine.Scene;

namespace ShellWander.Engine.Tests.Templates.Nested;

/// <summary>Shares its short name with Assets.Marker, for the full-name lookup.</summary>
public sealed class Marker : Component
{
}
