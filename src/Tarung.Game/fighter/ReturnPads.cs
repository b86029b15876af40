using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Fighter;

/// <summary>
/// The blink pads a blinking or dashing fighter of the guardian character leaves behind: whoever steps
/// on one later is sent back to where the fighter stood when it left the pad.
/// </summary>
public sealed class ReturnPad : Component, IReturnPad
{
    public const string Right = "ReturnPad.right";
    public const string Left = "ReturnPad.left";
    /// <summary>A fresh pad waits this long before it sends anyone, so its maker is gone before it arms.</summary>
    public const float ArmDelay = 0.6f;
    /// <summary>How long a pad stays.</summary>
    public const float Lifetime = 10f;

    public Vector2 ReturnPoint
    {
        get => GetComponent<kususblinker>()?.jaja ?? Vector2.Zero;
        set { if (GetComponent<kususblinker>() is { } pad) pad.jaja = value; }
    }

    public override void Start()
    {
        if (GetComponent<Collider2D>() is { } c) c.Enabled = false;
        Invoke(nameof(Arm), ArmDelay);
        GameObject.Destroy(GameObject, Lifetime);
    }

    public void Arm()
    {
        if (GetComponent<Collider2D>() is { } c) c.Enabled = true;
    }

    public static void Register(Engine.Engine engine)
    {
        engine.Templates.Register(Right, go => Build(go, "blinktoright"));
        engine.Templates.Register(Left, go => Build(go, "blinktoleft"));
    }

    static void Build(GameObject go, string tag)
    {
        go.Tag = tag;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.8f, 0.3f);
        box.IsTrigger = true;
        go.AddComponent<kususblinker>();
        go.AddComponent<ReturnPad>();
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = s_look.Value;
        sr.SortingOrder = 3;
    }

    static readonly Lazy<Sprite> s_look = new(() =>
    {
        var t = new Texture2D(16, 4);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 16; x++) t.SetPixel(x, y, new Color(0.5f, 0.8f, 1f, 0.8f));
        t.Apply();
        return Sprite.Create(t, 20f, "ReturnPad");
    });
}
