using System.Numerics;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Presentation;

/// <summary>
/// A keyboard-steered follow camera: it follows the first player, turns around it with Q and E and
/// stands still (still looking at it) after F. The keys act only while its camera is the one drawn.
/// Characters are made anew at every round's end, so a target that is gone is looked up again.
/// </summary>
public sealed class CameraController : Behaviour
{
    public GameObject? cameraTarget;
    public float rotateSpeed = 2;
    public float rotate;
    public float offsetDistance = 8;
    public float offsetHeight = 7;
    public float smoothing = 4;
    public Vector3 offset;
    public bool following = true;
    public Vector3 lastPosition;

    // The camera it moves, on its own object or below it.
    private Camera? view;
    private QF_Logic? logic;

    protected override void Start()
    {
        view = GetComponentInChildren<Camera>(includeInactive: true);
        offset = new Vector3(0, offsetHeight, -offsetDistance);
        cameraTarget = FirstPlayer();
        lastPosition = cameraTarget is null ? Transform.Position : cameraTarget.Transform.Position + offset;
    }

    protected override void Update()
    {
        var shown = view is not null && Camera.Main(Engine) == view;
        if (shown && Keyboard.WasPressed(Key.F)) following = !following;
        rotate = !shown ? 0 : Keyboard.IsHeld(Key.Q) ? -1 : Keyboard.IsHeld(Key.E) ? 1 : 0;
        if (!Component.Exists(cameraTarget)) cameraTarget = FirstPlayer();
        if (cameraTarget is null) return;

        var target = cameraTarget.Transform.Position;
        if (following)
        {
            offset = Vector3.Transform(offset, Rotation.Yaw(rotate * rotateSpeed));
            Transform.Position = Vector3.Lerp(lastPosition, target + offset, smoothing * Time.DeltaTime);
        }
        else
        {
            Transform.Position = lastPosition;
        }
        Transform.LookAt(target);
    }

    protected override void LateUpdate() => lastPosition = Transform.Position;

    // The first player is the lowest-numbered device's character: it stays the same while phones drop and
    // come back, as the master does not. Without a session, the first object tagged "Player".
    private GameObject? FirstPlayer()
    {
        logic ??= FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        return logic is null ? FindWithTag(Tags.Player) : logic.FirstCharacter()?.GameObject;
    }
}
