/*
 * Start draws the life time, books the object's destruction for its end and, if sinkObject is set,
 * starts a coroutine that waits until sinkTime seconds are left. That coroutine only raises
 * isSinking; Update does the actual lowering from then on.
 */
using System.Collections;
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;
using Velkaro.Platform.Routines;

namespace Velkaro.Game.Zombies;

/// <summary>Removes its object after a random life time, sinking it into the ground for the last seconds.</summary>
public sealed class VanishObject : Behaviour
{
    public float minLifeTime = 7;
    public float maxLifeTime = 8;
    public float randomLifeTime;
    public bool sinkObject = true;
    public readonly float sinkTime = 4;
    public bool isSinking;

    protected override void Start()
    {
        randomLifeTime = Random.Range(minLifeTime, maxLifeTime);
        if (sinkObject)
        {
            // Keeps the wait in Sink from going negative: a life time of 3 becomes 4, and sinking
            // begins at once.
            if (randomLifeTime < sinkTime) randomLifeTime = sinkTime;
            StartCoroutine(Sink());
        }
        Destroy(GameObject, randomLifeTime);
    }

    private IEnumerator Sink()
    {
        yield return Wait.Seconds(randomLifeTime - sinkTime);
        var body = GetComponent<Rigidbody>();
        // A kinematic body is no longer held up by collisions, so the ground cannot stop the
        // descent.
        if (body is not null) body.IsKinematic = true;
        isSinking = true;
    }

    protected override void Update()
    {
        // At 0.05 units a second, the four seconds lower the object by about 0.2.
        if (isSinking) Transform.Position += new Vector3(0, -0.05f * Time.DeltaTime, 0);
    }
}
