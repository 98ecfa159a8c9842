using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Gameplay;

/// <summary>Shakes the main camera's position about its rest pose on take-off, landing and crash.</summary>
public sealed class CameraShakeController : Component, IUpdatable
{
    [ThreadStatic]
    private static CameraShakeController? instance;

    private Vector3 originalPosition;
    private Quaternion originalRotation = Quaternion.Identity;
    private float shakeAmount;
    private float shakeTimer;
    private bool isShake;

    public static CameraShakeController Instance => instance!;

    /// <summary>Shakes with the course's generator, as runs recorded before the shake had its own did.</summary>
    public bool FromCourse { get; set; }

    public bool IsShake => isShake;

    public Vector3 OriginalPosition => originalPosition;

    public override void Awake() => instance = this;

    public override void Start()
    {
        if (Scene.MainCamera is { } camera)
        {
            originalPosition = camera.Transform.Position;
            originalRotation = camera.Transform.Rotation;
        }
    }

    public override void Update()
    {
        if (!isShake || Scene.MainCamera is not { } camera)
        {
            return;
        }

        // With shake off the camera stays at rest, but the shake is still drawn: it draws from the course's
        // generator, so a comfort option must not move where the obstacles fall (a replay is watched with
        // the viewer's own).
        if (shakeTimer > 0f)
        {
            var offset = (FromCourse ? Random : Scene.ShakeRandom).InsideUnitSphere * shakeAmount;
            camera.Transform.LocalPosition = OptionsController.ShakeOn ? originalPosition + offset : originalPosition;
            shakeTimer -= Time.DeltaTime;
        }
        else
        {
            camera.Transform.LocalPosition = originalPosition;
            isShake = false;
        }
    }

    public void ShakeOnJump() => Shake(0.1f, 0.15f);

    public void ShakeOnGround() => Shake(0.12f, 0.25f);

    public void ShakeOnHit() => Shake(0.25f, 0.5f);

    public void SetOriginalPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        originalPosition = position;
        originalRotation = rotation;
    }

    public void Init()
    {
        if (Scene.MainCamera is { } camera)
        {
            camera.Transform.LocalPosition = originalPosition;
            camera.Transform.LocalRotation = originalRotation;
        }

        isShake = false;
        shakeTimer = 0f;
    }

    private void Shake(float amount, float seconds)
    {
        shakeAmount = amount;
        shakeTimer = seconds;
        isShake = true;
    }
}
