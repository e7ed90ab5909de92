using System.Collections;
using Engine.Core;
using Engine.Diagnostics;

/// <summary>The ad banner. So far it shows nothing.</summary>
public class BannerController : Component
{
    public void ShowBanner()
    {
    }
}

/// <summary>The racer's sounds. So far silent.</summary>
public class SoundsModule : Component
{
}

/// <summary>The racer's effects. So far none.</summary>
public class SkaterFX : Component
{
}

/// <summary>The air-spin rotator of the player's model. So far it spins for a fixed time.</summary>
public class RotateGroup360 : Component
{
    public float SpinTime = 0.6f;
    public bool IsRotating { get; private set; }
    public bool IsResetting { get; private set; }
    public bool IsGrounded { get; set; }
    public int Spins { get; private set; }

    public void StartRotation()
    {
        if (IsRotating) return;
        Spins++;
        IsRotating = true;
        StartRoutine(Spin());
    }

    private IEnumerator Spin()
    {
        yield return new WaitSeconds(SpinTime);
        IsRotating = false;
    }
}
