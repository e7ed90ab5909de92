/*
 * Eases the image toward BoostColor while boost speed is above zero, otherwise toward
 * DefaultColor. OnFrame looks for a player until one is found and hands its boost speed, or 0
 * without one, to Step.
 */
using Engine.Core;
using Engine.Maths;
using Engine.UI;

/// <summary>Tints the screen's edges while the player boosts, fading between the two colours.</summary>
public class DynamicVignette : Component
{
    public Image? Vignette;
    public Color DefaultColor = new(0f, 0f, 0f, 0f);
    public Color BoostColor = new(1f, 0.45f, 0.1f, 0.55f);
    public float ColorChangeSpeed = 4f;
    public Color targetColor;
    public Player? GetPlayer;

    protected override void OnCreated()
    {
        GetPlayer ??= SceneObject.FindFirst<Player>();
        targetColor = DefaultColor;
    }

    protected override void OnFrame()
    {
        // The level's player may be built after this.
        if (GetPlayer == null) GetPlayer = SceneObject.FindFirst<Player>();
        Step(GetPlayer != null && GetPlayer.Movement != null ? GetPlayer.Movement.CurrentBoostSpeed : 0f, Time.DeltaTime);
    }

    public void Step(float boostSpeed, float deltaTime)
    {
        targetColor = boostSpeed > 0f ? BoostColor : DefaultColor;
        if (Vignette == null) return;
        // Covers a share of the remaining gap: at speed 4 a 0.02 s frame moves 8%, and frames of
        // 0.25 s or longer land on the target.
        Vignette.Color = Color.Lerp(Vignette.Color, targetColor, Mathx.Clamp01(ColorChangeSpeed * deltaTime));
    }
}
