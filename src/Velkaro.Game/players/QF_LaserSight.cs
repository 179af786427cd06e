using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Effects;
using Velkaro.Platform.Physics;

namespace Velkaro.Game.Players;

/// <summary>
/// A laser line along the sight's forward axis with a dot where it meets something; a hit too close
/// to the muzzle hides the line (it would only flicker inside the gun).
/// </summary>
public sealed class QF_LaserSight : Behaviour
{
    public float laserDistance = 15f;
    public float distanceFromSource = 1f;
    public Transform? laserPoint;

    public LineRenderer? laser;
    public RaycastHit hit;
    public int layerMask;

    protected override void Awake()
    {
        laser = GetComponent<LineRenderer>();
        layerMask = ~Physics.Layers.GetMask("Air", "Bullet");
    }

    protected override void Update()
    {
        if (laser is null) return;
        laser.SetPosition(1, new Vector3(0, 0, laserDistance));
        laserPoint?.GameObject.SetActive(false);
        if (!Physics.Raycast(Transform.Position, Transform.Forward, out hit, laserDistance, layerMask)) return;
        var d = hit.Distance;
        if (laserPoint is not null)
        {
            laserPoint.GameObject.SetActive(true);
            laserPoint.LocalPosition = new Vector3(0, 0, d);
        }
        laser.SetPosition(1, new Vector3(0, 0, d));
        laser.Enabled = d > distanceFromSource;
    }
}
