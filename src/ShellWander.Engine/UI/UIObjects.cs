using System.Numerics;
using ShellWander.Engine.Scene;

namespace ShellWander.Engine.UI;

/// <summary>Making UI objects in code.</summary>
public static class UIObjects
{
    /// <summary>A new active object with a <see cref="RectTransform"/>, under <paramref name="parent"/> (null: a scene root).</summary>
    public static GameObject Create(EngineCore engine, string name, Transform? parent = null) =>
        engine.CreateObject(name, parent, go => new RectTransform(go));

    /// <summary>A new UI object with one component, which is returned.</summary>
    public static T Create<T>(EngineCore engine, string name, Transform? parent = null) where T : Component, new() =>
        Create(engine, name, parent).AddComponent<T>();

    /// <summary>A root canvas covering the whole canvas space (the UI system is started for the engine).</summary>
    public static Canvas CreateCanvas(EngineCore engine, string name = "Canvas", int sortingOrder = 0, Transform? parent = null)
    {
        UISystem.Of(engine);
        var go = Create(engine, name, parent);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>The object's rect transform; throws when it has a plain one.</summary>
    public static RectTransform Rect(this GameObject go) =>
        go.Transform as RectTransform ?? throw new InvalidOperationException($"'{go.Transform.Path}' has no rect transform");

    /// <summary>Stretches the rectangle over its parent, <paramref name="inset"/> in from every edge.</summary>
    public static RectTransform Stretch(this RectTransform rt, float inset = 0)
    {
        rt.SetAnchors(Vector2.Zero, Vector2.One);
        rt.OffsetMin = new Vector2(inset, inset);
        rt.OffsetMax = new Vector2(-inset, -inset);
        return rt;
    }

    /// <summary>Gives the rectangle a fixed size at a point of its parent (anchors joined at <paramref name="anchor"/>).</summary>
    public static RectTransform Place(this RectTransform rt, Vector2 anchor, Vector2 size, Vector2 anchoredPosition = default)
    {
        rt.SetAnchors(anchor, anchor);
        rt.SizeDelta = size;
        rt.AnchoredPosition = anchoredPosition;
        return rt;
    }
}
