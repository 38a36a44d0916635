using System.Numerics;
using Quillmere.Engine;
using Random = Quillmere.Engine.Random;

namespace Quillmere;

/// <summary>
/// The scene's camera rig: eases the camera toward the goal framing of the current camera type after every
/// per-frame step, looks at the target where the framing asks for it, and shakes on request.
/// </summary>
public sealed class CameraController : Behaviour
{
    public static CameraController? instance;

    public Camera? cameraComp;
    public Transform? target;
    public Vector3 newPosition;
    public Quaternion newRotation;
    public float newFieldOfView;
    public Vector3 offsetFromTarget;
    public Vector3 lookAtTargetOffset;
    public float positionSmoothing;
    public float rotationSmoothing;
    public float zoomSmoothing;
    public float screenShakeTimer;
    public GameData.CameraType cameraType;
    public Vector3 camForward;

    private bool duplicate;

    protected override void Awake()
    {
        if (!IsNullOrDestroyed(instance))
        {
            duplicate = true;
            GameObject.Destroy(GameObject);
            return;
        }
        instance = this;
        // The start-up framing is applied on waking rather than before the first frame, so a dog that resets
        // in its own first frame (whatever the start order) always ends up on its follow framing.
        UpdateCameraType(GameData.CameraType.main, null);
    }

    protected override void OnDisable() => CancelInvoke();

    protected override void OnDestroy()
    {
        CancelInvoke();
        if (instance == this) instance = null;
    }

    public Camera? GetCamera() => cameraComp;

    public void UpdateCameraType(GameData.CameraType newCameraType, Transform? newTarget)
    {
        target = newTarget;
        cameraType = newCameraType;
        switch (newCameraType)
        {
            case GameData.CameraType.main:
                SetFraming(new Vector3(3f, 5.5f, 5.75f), 20f, 246f, Vector3.Zero, Vector3.Zero, 4f, 4f);
                break;
            case GameData.CameraType.pickADog:
                SetFraming(new Vector3(3f, 5f, 7f), 18f, 240f, Vector3.Zero, Vector3.Zero, 4f, 4f);
                break;
            case GameData.CameraType.dogInteraction:
                SetFraming(new Vector3(0.5f, 4.25f, 29.5f), 15f, 230f, Vector3.Zero, Vector3.Zero, 2f, 2f);
                break;
            case GameData.CameraType.dogRunner:
                SetFraming(new Vector3(0f, 5f, -5f), 65f, 0f, new Vector3(0f, 2.5f, -45f), Vector3.Zero, 8f, 4f);
                break;
            case GameData.CameraType.dogRunnerComplete:
                SetFraming(new Vector3(0f, 5f, -5f), 25f, 0f, new Vector3(0f, 1f, -12.5f), new Vector3(0f, 1f, 0f), 8f, 4f);
                break;
            default:
                Log.Error("Camera type not found");
                break;
        }
    }

    private void SetFraming(Vector3 position, float pitch, float yaw, Vector3 offset, Vector3 lookAtOffset,
        float positionRate, float rotationRate)
    {
        newPosition = position;
        newRotation = MathQ.Euler(pitch, yaw);
        offsetFromTarget = offset;
        lookAtTargetOffset = lookAtOffset;
        positionSmoothing = positionRate;
        rotationSmoothing = rotationRate;
        zoomSmoothing = 1f;
        newFieldOfView = 60f;
    }

    /// <summary>Puts the camera at its framing at once (a cut, where a glide would pass through a wall).</summary>
    public void SnapToFraming()
    {
        var cam = cameraComp != null && !cameraComp.IsDestroyed ? cameraComp.Transform : Transform;
        cam.Position = newPosition;
        cam.Rotation = newRotation;
        if (cameraComp != null) cameraComp.FieldOfView = newFieldOfView;
    }

    /// <summary>Starts a shake, or lengthens one; a shorter shake never cuts a longer one.</summary>
    public void UpdateScreenShake(float newScreenShakeTime)
    {
        if (newScreenShakeTime > screenShakeTimer) screenShakeTimer = newScreenShakeTime;
    }

    private void StopScreenShake() => screenShakeTimer = 0f;

    private bool HasTarget => target != null && !target.GameObject.IsDestroyed;

    protected override void LateUpdate()
    {
        if (duplicate) return;
        var cam = cameraComp != null && !cameraComp.IsDestroyed ? cameraComp.Transform : Transform;
        float dt = Time.DeltaTime;

        switch (cameraType)
        {
            case GameData.CameraType.dogRunner:
                if (HasTarget) newPosition = target!.Position + Vector3.Transform(offsetFromTarget, newRotation);
                newPosition.X = 0f;
                break;
            case GameData.CameraType.dogRunnerComplete:
                if (HasTarget) newPosition = target!.Position + Vector3.Transform(offsetFromTarget, newRotation);
                break;
            case GameData.CameraType.main:
            case GameData.CameraType.pickADog:
            case GameData.CameraType.dogInteraction:
                break;
            default:
                Log.Error("Camera type not found");
                break;
        }

        cam.Rotation = MathQ.Nlerp(cam.Rotation, newRotation, MathQ.Clamp01(rotationSmoothing * dt));
        var p = cam.Position;
        cam.Position = p + (newPosition - p) * MathQ.Clamp01(positionSmoothing * dt);
        if (cameraComp != null)
        {
            float f = cameraComp.FieldOfView;
            cameraComp.FieldOfView = f + (newFieldOfView - f) * MathQ.Clamp01(zoomSmoothing * dt);
        }

        if (HasTarget && cameraType != GameData.CameraType.dogRunner)
        {
            var forward = cam.Forward;
            forward.Y = 0f;
            camForward = forward.LengthSquared() > 1e-12f ? Vector3.Normalize(forward) : Vector3.Zero;
            var lookAt = target!.Position + camForward * lookAtTargetOffset.Z + cam.Right * lookAtTargetOffset.X +
                         new Vector3(0f, lookAtTargetOffset.Y, 0f);
            cam.LookAt(lookAt, MathQ.Up);
        }

        // a frozen frame neither counts the shake down nor shakes: with no easing to pull the camera back, each
        // frozen frame's jolt would add to the last and the camera would wander off while the game stands still
        if (screenShakeTimer != 0f && dt > 0f) Shake(cam, dt);
    }

    private void Shake(Transform cam, float dt)
    {
        float strength = MathF.Pow(screenShakeTimer, 1.25f);
        float r = Random.Range(-1f, 1f);
        float amp = r * strength * (GameData.screenShake / 10f * 4f) / 1.4f;
        float u = Random.Range(-amp, amp);
        float v = Random.Range(-amp, amp);
        cam.LocalPosition += new Vector3(u, v, 0f);
        screenShakeTimer -= dt;
        if (screenShakeTimer < 0f) StopScreenShake();
    }
}
