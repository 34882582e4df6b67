using System.Numerics;
using ShellWander.Engine.Scene;
using ShellWander.Engine.Tween;
using ShellWander.Engine.UI;

/// <summary>
/// An HP bar of the kit: the sliced fill (<see cref="fill"/>, stretched inside the groove) is cut to the fraction by
/// narrowing its right anchor, so its rounded ends keep their shape at any fraction. A fill tween drives it.
/// </summary>
public class BattleHpBar : Component, IFillTweenable
{
    /// <summary>The fill picture, anchored across the groove's inside (found as the child "Fill" or "Progress" when not set).</summary>
    public RectTransform? fill;

    private float _amount = 1f;

    /// <summary>The shown fraction, 0 to 1.</summary>
    public float FillAmount
    {
        get => _amount;
        set
        {
            _amount = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (fill is null) return;
            fill.AnchorMax = new Vector2(_amount, fill.AnchorMax.Y);
            // Below the width of the inset the sliced fill would turn inside out: none is shown.
            float width = GameObject.Transform is RectTransform rt ? rt.Size.X : 0;
            fill.GameObject.SetActive(_amount > 0.001f && _amount * width > 14f);
        }
    }

    protected override void Awake()
    {
        fill ??= (GameObject.Transform.Find("Fill") ?? GameObject.Transform.Find("Progress")) as RectTransform;
        FillAmount = _amount;
    }
}
