using System.Numerics;
using Engine.Core;
using Engine.UI;

/// <summary>A slanted highlight stripe; <see cref="Location"/> 0..1 moves it from off the left edge to off the right.</summary>
public class UIShineEffect : Component
{
    public RectTransform? Stripe;
    public float Location;

    protected override void OnLateFrame()
    {
        if (Stripe == null || Transform is not RectTransform area) return;
        // Centre-anchored stripe: from just off the left edge to just off the right one.
        float travel = area.Width + Stripe.Width;
        Stripe.AnchoredPosition = new Vector2(-travel * 0.5f + Location * travel, Stripe.AnchoredPosition.Y);
    }
}
