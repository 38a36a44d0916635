/*
 * Moves the leash handle and draws the line to the dog. Start finds the dog by tag and registers
 * this transform with its DogController, which measures the leash against it and may shift its x
 * while the pointer is up. Game events show or hide the handle mesh, and Update, running only
 * during play, places the handle, switches the line and turns the handle.
 */
using System.Numerics;
using Quillmere.Engine;

namespace Quillmere;

/// <summary>
/// The leash handle: follows the finger over the ground while it is held, always turns toward the dog, and
/// draws the leash to the dog's collar while the finger is up.
/// </summary>
public sealed class DogLeashController : Behaviour
{
    /// <summary>
    /// Fixed height of the handle; only x and z are taken from the point the pointer's ray hits.
    /// </summary>
    public const float HandleHeight = 10f;

    public GameObject? mesh;
    public Transform? leashPos;
    public LineRenderer? lineComp;
    public Transform? dog;
    public DogController? dogComp;

    private readonly GameEventSubscription events;

    public DogLeashController()
    {
        events = new GameEventSubscription(OnStartGame, OnRestartGame, OnGameOver, OnGameComplete);
    }

    protected override void OnEnable() => events.Subscribe(GameController.instance!);

    protected override void OnDisable() => events.Unsubscribe();

    public void OnStartGame() => mesh?.SetActive(true);
    public void OnRestartGame() => mesh?.SetActive(true);

    public void OnGameOver()
    {
        mesh?.SetActive(false);
        // Update returns early once the game is over, so the line has to be hidden here.
        ShowLine(false);
    }

    public void OnGameComplete()
    {
        mesh?.SetActive(false);
        ShowLine(false);
    }

    protected override void Start()
    {
        // The mesh stays hidden until a start or restart event shows it.
        mesh?.SetActive(false);
        ShowLine(false);
        var found = GameObject.FindWithTag(Tags.Dog);
        if (found == null)
        {
            // With no dog found the field stays null, and Update then does nothing.
            Log.Error("No dog found on the level");
            return;
        }
        dog = found.Transform;
        dogComp = found.GetComponent<DogController>();
        dogComp?.AssignDogLeash(Transform);
    }

    protected override void Update()
    {
        var gc = GameController.instance;
        if (Time.TimeScale == 0f || IsNullOrDestroyed(gc) || !gc!.gameStarted || gc.gameOver || dog == null) return;

        if (Input.PointerHeld)
        {
            ShowLine(false);
            var cam = CameraController.instance?.GetCamera();
            if (cam != null)
            {
                var pointer = Input.PointerPosition;
                var ray = cam.ScreenPointToRay(new Vector3(pointer.X, pointer.Y, 0f));
                // A ray that hits nothing leaves the handle where it was.
                if (World.Current.Physics.Raycast(ray, out var hit))
                    Transform.Position = new Vector3(hit.Point.X, HandleHeight, hit.Point.Z);
            }
        }
        else
        {
            ShowLine(true);
            if (lineComp != null)
            {
                lineComp.SetPosition(0, leashPos != null ? leashPos.Position : Transform.Position);
                // Falls back to the dog's own position when it has no DogController to give a
                // collar point.
                lineComp.SetPosition(1, dogComp != null ? dogComp.GetLeashPos() : dog.Position);
            }
        }

        // Done after the move above, so the handle faces the dog from its new place.
        Transform.LookAt(dog.Position, MathQ.Up);
    }

    private void ShowLine(bool shown)
    {
        if (lineComp != null) lineComp.Enabled = shown;
    }
}
