using System.Numerics;
using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.LetterDuel;

/// <summary>
/// The owner steers with W, A, S and D inside the field; other clients glide their copy toward the
/// position the owner streams.
/// </summary>
public sealed class PlayerMovementController : Component, INetworkObserved
{
    public const float MinX = -17f, MaxX = 17f, MinY = -13f, MaxY = 13.4f;

    public float velocity = 3f;
    public NetworkView? _view;
    public Vector3 TargetPosition;

    private PlayerManager? _manager;
    private Rigidbody2D? _body;

    private IDuelNet Net => DuelNet.For(Engine);

    public override void Start()
    {
        _view = GetComponent<NetworkView>();
        _manager = GetComponent<PlayerManager>();
        _body = GetComponent<Rigidbody2D>();
        // Copies of other players only follow the stream.
        if (_body != null && !Net.IsMine(GameObject)) _body.BodyType = RigidbodyType2D.Kinematic;
    }

    public override void Update()
    {
        if (_manager == null || !_manager.game_started || _manager.gameEnded) return;
        if (Net.IsMine(GameObject)) CheckInput();
        else SmoothMove();
    }

    private void CheckInput()
    {
        var input = Engine.Input;
        var dir = Vector2.Zero;
        bool any = false;
        if (input.GetKey(Key.W)) { dir += new Vector2(0, 1); any = true; }
        if (input.GetKey(Key.A)) { dir += new Vector2(-1, 0); any = true; }
        if (input.GetKey(Key.S)) { dir += new Vector2(0, -1); any = true; }
        if (input.GetKey(Key.D)) { dir += new Vector2(1, 0); any = true; }
        if (_body != null)
        {
            if (any) _body.Velocity = dir == Vector2.Zero ? Vector2.Zero : Vector2.Normalize(dir) * velocity;
            else _body.Velocity /= 1.05f;
        }
        var p = Transform.Position;
        var clamped = new Vector3(Math.Clamp(p.X, MinX, MaxX), Math.Clamp(p.Y, MinY, MaxY), p.Z);
        if (clamped != p) Transform.Position = clamped;
    }

    private void SmoothMove() => Transform.Position = Vector3.Lerp(Transform.Position, TargetPosition, 0.3f);

    public void OnNetworkStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(Transform.Position);
            return;
        }
        var p = stream.ReadVector3();
        // A position that is not a number would poison the glide and the physics world.
        if (float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)) TargetPosition = p;
    }
}
