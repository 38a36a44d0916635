using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// A road crossing: the lights turn red as the dog comes near, the car drives across once while the dog is
/// off the road, then the lights turn green for good.
/// </summary>
public sealed class CarCrossingController : Behaviour
{
    public List<GameObject> stoplightRed = new();
    public List<GameObject> stoplightGreen = new();
    public Transform? car;
    public BoxCollider? checkColliderComp;
    public bool active;
    public int stage;
    public Transform? dog;
    public const float stage1DistanceCheck = 30f;
    public const float stage2DistanceCheck = 17.5f;
    public const float carSpeed = 30f;
    /// <summary>Local x below which the car has left the road.</summary>
    public const float CarGoneX = -43f;

    // the horn sounds once each time the car is held for the dog; the pass once, as it sets off
    private bool carHeld, carDriving;

    // read when needed: the leash gives the dog its handle in its own start
    private DogController? walked;
    private Transform? LeashHandle => walked?.dogLeash;

    // sized up front: the first query of a crossing must not allocate mid-walk
    private readonly List<Collider> overlaps = new(16);

    protected override void Start()
    {
        stage = 0;
        UpdateLights(true);
        var found = GameObject.FindWithTag(Tags.Dog);
        if (found == null)
        {
            Log.Error("No dog found on the level");
            return;
        }
        dog = found.Transform;
        walked = found.GetComponent<DogController>();
        active = true;
    }

    private void UpdateLights(bool activate)
    {
        for (int i = 0; i < stoplightRed.Count; i++)
        {
            stoplightRed[i].SetActive(!activate);
            if (i < stoplightGreen.Count) stoplightGreen[i].SetActive(activate);
        }
    }

    protected override void Update()
    {
        if (!active || dog == null) return;
        float d = Vector3.Distance(Transform.Position, dog.Position);
        switch (stage)
        {
            case 0:
                if (d < stage1DistanceCheck)
                {
                    stage = 1;
                    UpdateLights(false);
                }
                break;
            case 1:
                KeepLeashOffTheRoad();
                if (d < stage2DistanceCheck) stage = 2;
                break;
            case 2:
                KeepLeashOffTheRoad();
                DriveCar();
                break;
        }
    }

    /// <summary>Where the leash handle lies on the ground as the camera sees it (it hangs high above the street).</summary>
    private bool SeenOnGround(out Vector3 point)
    {
        point = default;
        var cam = CameraController.instance?.GetCamera();
        var handle = LeashHandle;
        if (handle == null || cam == null) return false;
        var from = cam.Transform.Position;
        var to = handle.Position;
        float drop = from.Y - to.Y;
        if (drop <= 0.01f || to.Y <= 0f) point = new Vector3(to.X, 0f, to.Z);
        else point = to + (to - from) * (to.Y / drop);
        return true;
    }

    /// <summary>Road-box coordinates of a world point, and whether it lies over the road (height ignored).</summary>
    private bool OverRoad(Vector3 point, out Vector3 local)
    {
        local = default;
        if (checkColliderComp == null) return false;
        var box = checkColliderComp.Transform;
        local = Vector3.Transform(point - box.Position, Quaternion.Inverse(box.Rotation));
        var half = checkColliderComp.Size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Z) <= half.Z;
    }

    // the car drove through the handle and its line: a handle the finger let go of over the road, with the dog
    // still before it, goes back to where it is seen at the kerb
    private void KeepLeashOffTheRoad()
    {
        if (Input.PointerHeld || dog == null || checkColliderComp == null || !SeenOnGround(out var seen)) return;
        var box = checkColliderComp.Transform;
        float near = Vector3.Dot(box.Position - dog.Position, MathQ.Forward) - checkColliderComp.Size.Z * 0.5f;
        if (near <= 0f || !OverRoad(seen, out _)) return;
        float past = seen.Z - (box.Position.Z - checkColliderComp.Size.Z * 0.5f) + 0.5f;
        if (past > 0f) LeashHandle!.Position -= new Vector3(0f, 0f, past);
    }

    private void DriveCar()
    {
        if (checkColliderComp != null)
        {
            var box = checkColliderComp.Transform;
            overlaps.Clear();
            World.Current.Physics.OverlapBox(box.Position, checkColliderComp.Size * 0.5f, box.Rotation, overlaps);
            for (int i = 0; i < overlaps.Count; i++)
                if (overlaps[i].GameObject.CompareTag(Tags.Dog))
                {
                    if (!carHeld && car != null) Sound.Play(SoundEffect.CarWaiting);
                    carHeld = true;
                    return;
                }
        }
        // nor while the finger holds the leash handle over the road
        if (SeenOnGround(out var seen) && OverRoad(seen, out _))
        {
            if (!carHeld && car != null) Sound.Play(SoundEffect.CarWaiting);
            carHeld = true;
            return;
        }
        carHeld = false;
        if (car == null) return;
        if (!carDriving) Sound.Play(SoundEffect.CarPassing);
        carDriving = true;
        car.Position += car.Forward * (-carSpeed * Time.DeltaTime);
        if (car.LocalPosition.X < CarGoneX)
        {
            stage = 3;
            UpdateLights(true);
            active = false;
        }
    }
}
