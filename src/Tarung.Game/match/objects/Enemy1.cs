/*
 * Finds a fighter once at start, then each frame steps this object's x toward it and mirrors the
 * scale captured in Start to face it; y is kept and z is written as 0.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;

namespace Tarung.Game.Match.Objects;

/// <summary>A simple chaser: slides along x toward a fighter at its own height and faces it.</summary>
public sealed class Enemy1 : Component
{
    public GameObject? Player;
    public int damage = 3;
    public bool lagiserang;
    public float MoveSpeed = 2f;
    public float fx, fy, fz;

    public override void Start()
    {
        Player = GameObject.FindObjectOfType<PlayerController>()?.GameObject;
        var s = Transform.LocalScale;
        (fx, fy, fz) = (s.X, s.Y, s.Z);
    }

    public override void Update()
    {
        if (Player is null || !Player) return;
        var me = Transform.Position;
        float px = Player.Transform.Position.X;
        Transform.Position = new Vector3(MathUtil.MoveTowards(me.X, px, MoveSpeed * Time.DeltaTime), me.Y, 0f);
        // Compared after the step, so on exact arrival neither branch runs and the last facing
        // stays.
        if (px < Transform.Position.X) Transform.LocalScale = new Vector3(-fx, fy, fz);
        else if (px > Transform.Position.X) Transform.LocalScale = new Vector3(fx, fy, fz);
    }
}
