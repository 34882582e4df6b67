/// <summary>Address prefixes of the game's assets (see <see cref="AssetManager"/> for how each is used).</summary>
public static class AssetPath
{
    /// <summary>Root of <see cref="AssetManager.LoadAssetAsync{T}"/> addresses (a "/" is inserted after it).</summary>
    public const string ResPath = "Assets/Res";

    /// <summary>Window templates.</summary>
    public const string UIPath = "Assets/Res/UI/Prefab/";

    /// <summary>Scene object templates (<see cref="AssetManager.InstantiateSceneObjAsync"/>).</summary>
    public const string Asset = "Assets/Res/Prefabs/";

    /// <summary>Role portraits, relative to <see cref="ResPath"/>.</summary>
    public const string RoleIconPath = "UI/ImageAndAtlas/Lihui/";

    /// <summary>NPC portraits, relative to <see cref="ResPath"/>.</summary>
    public const string NpcIconPath = "UI/ImageAndAtlas/NPC/";

    /// <summary>Item icons, relative to <see cref="ResPath"/>.</summary>
    public const string ItemIconPath = "UI/ImageAndAtlas/Item/";

    /// <summary>Sprite atlases.</summary>
    public const string SpriteAtlas = "Assets/Res/UI/ImageAndAtlas/";

    /// <summary>Map figures of monsters.</summary>
    public const string RolePrefabPath = "Assets/Res/Prefabs/Role/";

    /// <summary>Particle effects (<see cref="AssetManager.InstantiateParticleAsync"/>).</summary>
    public const string ParticlePath = "Assets/Res/Particles/";

    /// <summary>The smoke effect over a wiped-out town.</summary>
    public const string WipeOutParticleName = "RebuildSmokeVFX";

    /// <summary>Battle backgrounds.</summary>
    public const string UIBattleBgPath = "Assets/Res/UI/Prefab/UIBattleArt/";
}
