using System.Collections;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>
/// Keeps the design screen's width in view: 4.5 world units of half height on a screen as wide as the
/// design screen or wider, more height on a narrower one. A desktop window can be resized, so the fit is
/// made again whenever the window's size changes.
/// </summary>
public sealed class ScaleWidthCamera : Component
{
    public const float BaseSize = 4.5f;

    public float targetScreenWidth = 1136;
    public float targetScreenHeight = 640;
    public float targetAspect;
    public Camera? camera;

    int _fittedWidth, _fittedHeight;

    public override void Awake()
    {
        targetAspect = targetScreenWidth / targetScreenHeight;
        camera = GetComponent<Camera>();
        if (camera != null) camera.OrthographicSize = BaseSize;
    }

    public override void Start() => Fit();

    public override void Update()
    {
        if (Engine.ScreenWidth != _fittedWidth || Engine.ScreenHeight != _fittedHeight) Fit();
    }

    void Fit()
    {
        _fittedWidth = Engine.ScreenWidth;
        _fittedHeight = Engine.ScreenHeight;
        if (camera == null || _fittedWidth <= 0 || _fittedHeight <= 0 || !(targetAspect > 0)) return;
        float size = BaseSize;
        float r = (float)_fittedWidth / _fittedHeight / targetAspect;
        if (r < 1) size /= r;
        camera.OrthographicSize = size;
    }
}

/// <summary>Stretches its object so that its sprite covers the main camera's whole view.</summary>
public sealed class FullscreenSprite : Component
{
    float _fittedSize;
    int _fittedWidth, _fittedHeight;

    public override void Start() => Resize();

    // The camera's fit follows the window, so the cover does too.
    public override void Update()
    {
        var cam = Camera.Main;
        if (cam == null) return;
        if (cam.OrthographicSize != _fittedSize || Engine.ScreenWidth != _fittedWidth || Engine.ScreenHeight != _fittedHeight) Resize();
    }

    public void Resize()
    {
        var cam = Camera.Main;
        var sr = GetComponentInChildren<SpriteRenderer>();
        if (cam == null || sr?.Sprite is not { } sprite) return;
        _fittedSize = cam.OrthographicSize;
        _fittedWidth = Engine.ScreenWidth;
        _fittedHeight = Engine.ScreenHeight;
        if (_fittedHeight <= 0) return;
        float h = 2f * cam.OrthographicSize;
        float w = h / _fittedHeight * _fittedWidth;
        var size = sprite.Size;
        // A sprite with no area would be scaled without bound: leave it as it is.
        if (!(size.X > 0) || !(size.Y > 0) || !float.IsFinite(size.X) || !float.IsFinite(size.Y)) return;
        Transform.LocalScale = new Vector3(w / size.X, h / size.Y, 1f);
    }
}

/// <summary>
/// The endless title background: tiles from the template "Titlescreen", 23 units apart, each pushed
/// left once and moving on its own body; a new one joins at the right, the oldest leaves at the left.
/// </summary>
public sealed class BGScroller : Component
{
    public const string TileTemplate = "Titlescreen";
    public const float TileSpacing = 23f;

    public float forceSpeed;

    Template? _tile;

    public override void Start()
    {
        _tile = Engine.Templates.Load(TileTemplate);
        if (_tile == null)
        {
            Engine.Log.Error($"BGScroller: no template \"{TileTemplate}\"");
            return;
        }
        Spawn(0f);
        Spawn(TileSpacing);
    }

    public override void Update()
    {
        if (_tile == null) return;
        var children = Transform.GetChildren();
        if (children.Count > 0 && children[^1].Position.X < 0) Spawn(children[^1].Position.X + TileSpacing);
        children = Transform.GetChildren();
        if (children.Count > 0 && children[0].Position.X < -TileSpacing) GameObject.Destroy(children[0].GameObject);
    }

    void Spawn(float x)
    {
        var tile = GameObject.Instantiate(_tile!, new Vector3(x, 0, 0), Quaternion.Identity, Transform);
        tile.GetComponent<Rigidbody2D>()?.AddForce(new Vector2(-forceSpeed, 0));
    }
}

/// <summary>Tweens for scene art: each call returns a routine, which the caller runs and may stop.</summary>
public sealed class AnimateController : Component
{
    static readonly PerEngine<AnimateController> s_instance = new();

    /// <summary>The kept instance; a later copy removes itself.</summary>
    public static AnimateController? Instance => s_instance.Get();

    public override void Awake()
    {
        if (Instance is { } kept && kept != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_instance.Set(this);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    public IEnumerator AnimateLocalScale(Transform tr, Vector3 fromSize, Vector3 toSize, float duration, float delay)
    {
        if (delay > 0) yield return new WaitForSeconds(delay);
        if (!tr) yield break;
        tr.LocalScale = fromSize;
        float e = 0;
        while (e < duration)
        {
            e += Time.DeltaTime;
            if (!tr) yield break;
            tr.LocalScale = Vector3.Lerp(fromSize, toSize, Math.Clamp(e / duration, 0f, 1f));
            yield return null;
        }
        if (tr) tr.LocalScale = toSize;
    }

    public IEnumerator AnimateLocalLinearMovement(Transform tr, Vector3 fromPos, Vector3 toPos, float duration)
    {
        if (!tr) yield break;
        tr.LocalPosition = fromPos;
        float e = 0;
        while (e < duration)
        {
            e += Time.DeltaTime;
            if (!tr) yield break;
            tr.LocalPosition = Vector3.Lerp(fromPos, toPos, Math.Clamp(e / duration, 0f, 1f));
            yield return null;
        }
        if (tr) tr.LocalPosition = toPos;
    }

    public IEnumerator AnimateLinearInfiniteRotation(Transform tr, float rotateSpeed)
    {
        while (tr)
        {
            tr.LocalEulerAngles += new Vector3(0, 0, rotateSpeed * Time.DeltaTime);
            yield return null;
        }
    }
}

/// <summary>Shakes its object about where it stood, on real time so a paused game shakes too.</summary>
public sealed class CameraShake : Component
{
    static readonly PerEngine<CameraShake> s_instance = new();

    /// <summary>The last one created.</summary>
    public static CameraShake? instance => s_instance.Get();

    public Vector3 posInf = new(0.25f, 0.25f, 0.25f);
    public Vector3 rotInf = new(1, 1, 1);

    ShakeHome _home;
    float _timeAtCurrentFrame, _timeAtLastFrame, _fakeDelta;

    public override void Awake()
    {
        s_instance.Set(this);
        _timeAtLastFrame = Time.Realtime;
    }

    public override void Update()
    {
        _timeAtCurrentFrame = Time.Realtime;
        _fakeDelta = _timeAtCurrentFrame - _timeAtLastFrame;
        _timeAtLastFrame = _timeAtCurrentFrame;
    }

    public static void Shake(float duration, float amount)
    {
        // With no shaker in the scene there is nothing to shake.
        if (instance is not { } shaker) return;
        // A shake that cuts off another keeps the place the first one started from, not a shaken one.
        var home = shaker._home.Begin(shaker.Transform.LocalPosition);
        shaker.StopAllCoroutines();
        shaker.StartCoroutine(shaker.ShakeRoutine(home, duration, amount));
    }

    IEnumerator ShakeRoutine(Vector3 home, float duration, float amount)
    {
        while (duration > 0)
        {
            Transform.LocalPosition = home + Rand.InsideUnitSphere * amount;
            duration -= _fakeDelta;
            yield return null;
        }
        Transform.LocalPosition = _home.End();
    }

    public void shakeit() { }
}

/// <summary>Animation-event target: hides its sprite by making it fully transparent.</summary>
public sealed class hohoha : Component
{
    public SpriteRenderer? sosd;

    public override void Awake() => sosd = GetComponent<SpriteRenderer>();

    public void akaksjd()
    {
        if (sosd != null) sosd.Color = new Color(0, 0, 0, 0);
    }
}

/// <summary>A component scene data may attach; its frame step changes nothing.</summary>
public sealed class Game : Component
{
    public override void Update() { }
}

/// <summary>An animation-state behaviour whose steps change nothing.</summary>
public sealed class IdleBehavior
{
    public void OnStateEnter(Animator animator, int layerIndex) { }
    public void OnStateUpdate(Animator animator, int layerIndex) { }
    public void OnStateExit(Animator animator, int layerIndex) { }
}
