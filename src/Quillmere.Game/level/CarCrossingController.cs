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
                if (d < stage2DistanceCheck) stage = 2;
                break;
            case 2:
                DriveCar();
                break;
        }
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
