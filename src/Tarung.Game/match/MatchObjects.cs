/*
 * Registers builders, by template name, for the objects a match creates while it runs: coin, name
 * tag, hit and pick-up effects, and physics box. Register has to run before anything looks those
 * names up, such as GameManager creating the physics box when a custom arena starts. Each builder
 * receives a bare GameObject and gives it its components in code. The name tag also gets a
 * SelfDestroy, which limits its life.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Match;

/// <summary>Marks the coin left where a fighter died (its <see cref="Objects.coinkusus"/> pays and takes it).</summary>
public sealed class DroppedCoin : Component
{
}

/// <summary>The coin, the name tag, the hit and pick-up effects and the custom arena's physics box.</summary>
public static class MatchTemplates
{
    public const float NameTagLife = 5f;

    public static void Register(Engine.Engine engine)
    {
        engine.Templates.Register(PlayerController.CoinTemplate, BuildCoin);
        engine.Templates.Register(PlayerController.NameTagTemplate, BuildNameTag);
        engine.Templates.Register(PlayerController.HitEffectTemplate, go => BuildEffect(go, new Color(1f, 0.3f, 0.2f, 1f)));
        engine.Templates.Register(PlayerController.HealthEffectTemplate, go => BuildEffect(go, new Color(0.3f, 1f, 0.4f, 1f)));
        engine.Templates.Register(PlayerController.AmmoEffectTemplate, go => BuildEffect(go, new Color(1f, 0.85f, 0.2f, 1f)));
        engine.Templates.Register(GameManager.PhysicsBoxTemplate, BuildPhysicsBox);
        // The box is created through the network client, by GameManager's InstantiateRoomObject
        // call, so its name is also put on the client's list of allowed templates.
        NetworkClient.For(engine).AllowTemplates(GameManager.PhysicsBoxTemplate);
    }

    static void BuildCoin(GameObject go)
    {
        go.Tag = "coin";
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 1.5f;
        body.Constraints = RigidbodyConstraints2D.FreezeRotation;
        go.AddComponent<CircleCollider2D>().Radius = 0.2f;
        var sr = go.AddComponent<SpriteRenderer>();
        // 32 pixels at 80 per unit make 0.4 units, the diameter of the 0.2 collider; change size,
        // scale and radius together.
        sr.Sprite = Sprite.Create(PlaceholderArt.Icon("coin", 32, new Color(1f, 0.82f, 0.1f, 1f)), 80f);
        sr.SortingOrder = 5;
        go.AddComponent<DroppedCoin>();
        go.AddComponent<Objects.coinkusus>();
    }

    static void BuildNameTag(GameObject go)
    {
        // The first child holds the text: the killer's name or the cause.
        var canvas = UIFactory.WorldCanvas("TagCanvas", go.Transform, new Vector2(240, 40));
        canvas.SortingOrder = 15;
        canvas.Transform.LocalPosition = new Vector3(0, 0.6f, 0);
        var text = UIFactory.Text(canvas.Transform, "Name", "", Vector2.Zero, 26, new Color(1f, 0.9f, 0.5f, 1f), TextAnchor.MiddleCenter);
        text.RectTransform.Stretch();
        text.Wrap = false;
        text.RaycastTarget = false;
        // Tags left at one spot stack instead of running into each other.
        var stacked = canvas.GameObject.AddComponent<UI.StackedLabel>();
        stacked.Group = "tag";
        stacked.Offset = new Vector2(0, 0.6f);
        stacked.Height = stacked.Step = 0.36f;
        // An estimate from the character count at font size 26: six letters give (6 * 15.6 + 20) /
        // 100 = 1.136. It is a delegate because the text is still empty here and is filled in
        // later.
        stacked.MeasureWidth = () => (text.Content.Length * 26f * 0.6f + 20f) / 100f;
        go.AddComponent<SelfDestroy>().After = NameTagLife;
    }

    static void BuildEffect(GameObject go, Color color)
    {
        // The end colour is the start colour with zero alpha, so a burst fades out without
        // shifting hue.
        Bursts.Add(go, duration: 0.3f, rate: 60f, lifetime: 0.6f, speed: 2.5f, size: 0.12f,
            color, new Color(color.R, color.G, color.B, 0f), order: 30);
    }

    static void BuildPhysicsBox(GameObject go)
    {
        go.Tag = "Platform";
        // A negative layer number, as for a name that is not found, becomes layer 0.
        go.Layer = Math.Max(0, go.Engine.Layers.NameToLayer(FighterTemplates.GroundLayer));
        go.AddComponent<NetworkView>();
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 1f;
        go.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 1f);
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(PlaceholderArt.Tile("Physics Box", 32, new Color(0.65f, 0.45f, 0.25f, 1f)), 32f);
        go.AddComponent<NetworkPositionSync>();
        // Observe takes the finished sync component, so this comes after both have been added.
        go.GetComponent<NetworkView>()!.Observe(go.GetComponent<NetworkPositionSync>()!);
    }
}

/// <summary>Removes its object after a while (the name tag of a death).</summary>
public sealed class SelfDestroy : Component
{
    public float After = 1f;

    /// <summary>
    /// After is read once, here, so a builder must set it before Start runs; later changes do not
    /// move the removal.
    /// </summary>
    public override void Start() => GameObject.Destroy(GameObject, After);
}
