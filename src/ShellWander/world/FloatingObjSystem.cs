using System.Numerics;

/// <summary>Floating boxes on the map: the contact with the tortoise and the reward flight.</summary>
public class FloatingObjSystem : Singleton<FloatingObjSystem>
{
    /// <summary>Nothing to prepare.</summary>
    public void Init() { }

    /// <summary>The tortoise touched the box named <paramref name="objName"/> at <paramref name="pos"/>.</summary>
    public void Execute(string objName, Vector3 pos) { }
}
