/*
 * Lifts a body while "Jump" is held and draws what is left of the tank on a slider. Jetpack does
 * the work each frame and writes straight to the slider that JetpackFuelBar holds, without calling
 * UpdateFuelBar.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;

namespace Tarung.Game.Fighter;

/// <summary>Thrust while "Jump" is held, from a tank that refills at the rate it was used.</summary>
public sealed class Jetpack : Component
{
    public Rigidbody2D? rb;
    public Vector2 force = new(0, 25);
    public float maxVerticalSpeed = 3f;
    public float maxJetpackTime = 1.5f;
    /// <summary>
    /// Seconds of thrust used, not left: 0 is a full tank, so 0.75 of 1.5 shows as 0.5.
    /// </summary>
    public float jetpackTimeCounter;
    public JetpackFuelBar? JetpackBar;

    public override void OnEnable()
    {
        rb ??= GetComponent<Rigidbody2D>();
        JetpackBar ??= GetComponent<JetpackFuelBar>();
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (Engine.Input.GetButton("Jump"))
        {
            if (jetpackTimeCounter < maxJetpackTime && rb is not null)
            {
                jetpackTimeCounter += dt;
                // Below the cap, thrust grows with frame time; from the cap up, the whole velocity
                // is replaced, so sideways speed becomes 0 too.
                if (rb.Velocity.Y < maxVerticalSpeed) rb.Velocity += force * dt;
                else rb.Velocity = new Vector2(0, maxVerticalSpeed);
            }
        }
        else if (jetpackTimeCounter > 0) jetpackTimeCounter -= dt;
        else jetpackTimeCounter = 0;

        if (JetpackBar?.JetpackBar is { } slider) slider.Value = 1f - jetpackTimeCounter / maxJetpackTime;
    }
}

/// <summary>The jetpack's fuel slider.</summary>
public sealed class JetpackFuelBar : Component
{
    public Slider? JetpackBar;

    public void UpdateFuelBar(float amount)
    {
        if (JetpackBar is not null) JetpackBar.Value = amount;
    }
}
