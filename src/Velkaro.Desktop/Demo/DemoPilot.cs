using System.Numerics;
using Velkaro.Game;
using Velkaro.Game.Players;
using Velkaro.Game.Session;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Shared;

namespace Velkaro.Desktop.Demo;

/// <summary>Where a simulated phone should point its stick, and whether to hold fire.</summary>
internal readonly record struct DemoAim(float X, float Y, bool Fire);

/// <summary>
/// The eyes of the simulated phones: on the main thread, at the start of every frame, it looks at each
/// phone's character and the zombies around it and decides a stick position (the controller's
/// coordinates: x right, y down, heading = atan2(x, −y)) and whether to fire. The phones read it in the
/// same frame and send it like a thumb would.
/// </summary>
internal sealed class DemoPilot(Engine engine) : IFramePump
{
    private const float FleeDistance = 2.2f;
    private const float AimDistance = 14f;

    private readonly Dictionary<int, DemoAim> aims = new();
    private readonly List<GameObject> zombies = new();
    private QF_Logic? logic;

    public DemoAim AimFor(int device) => aims.TryGetValue(device, out var aim) ? aim : new DemoAim(0, 0, false);

    public void Pump()
    {
        logic ??= engine.FindWithTag(Tags.QFLogic)?.GetComponent<QF_Logic>();
        if (logic is null) return;
        // Only the devices playing now: a long run sees hundreds come and go.
        aims.Clear();
        foreach (var (device, player) in logic.players)
        {
            if (!Component.Exists(player) || !player!.alive)
            {
                aims[device] = new DemoAim(0, 0, false);
                continue;
            }
            aims[device] = Decide(player.Transform.Position, player.Transform.Forward, device);
        }
    }

    private DemoAim Decide(Vector3 at, Vector3 facing, int device)
    {
        var nearest = QF_Player_AI.ClosestLivingZombie(engine, at, zombies);

        if (nearest is null)
        {
            // Nothing to shoot: stroll in a slow circle so the character is seen moving.
            var t = engine.Time.UnscaledTime * 0.4 + device;
            return Stick(new Vector3((float)Math.Sin(t), 0, (float)Math.Cos(t)), 0.35f, fire: false);
        }

        var toZombie = (nearest.Transform.Position - at).Flat();
        var distance = toZombie.Length();
        if (distance < FleeDistance) return Stick(-toZombie, 1f, fire: false);
        var aimed = Vector3.Dot(facing.Flat().NormalizedOrZero(), toZombie.NormalizedOrZero()) > 0.95f;
        // A light touch turns the character toward the zombie while it barely walks.
        return Stick(toZombie, distance > AimDistance ? 0.6f : 0.12f, fire: aimed && distance < AimDistance);
    }

    private static DemoAim Stick(Vector3 direction, float deflection, bool fire)
    {
        var d = direction.NormalizedOrZero();
        return new DemoAim(d.X * deflection, -d.Z * deflection, fire);
    }
}
