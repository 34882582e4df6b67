using System.Numerics;
using ShellWander.Engine.Diagnostics;

namespace ShellWander.Tests.World;

public sealed class GameSceneTests
{
    [Fact]
    public void Smoke_boot()
    {
        using var rig = new GameRig();
        Assert.NotNull(rig.Scene.mapRoot);
        Assert.Equal(GlobalCfgStart(), rig.TortoiseAt);
    }

    private static Vector2 GlobalCfgStart() => ConfigManager.Configs.TBGlobalCfg.StartPos;
}
