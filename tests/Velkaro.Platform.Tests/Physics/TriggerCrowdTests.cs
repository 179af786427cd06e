/*
 * Drives 90 colliders through 150 steps of random moves, turns and switching on and off, and
 * checks after each step that the trigger reports agree with the overlaps. Partners turns enter
 * and exit reports into a set of names; Pair works out the same answer from the shapes alone. The
 * two must match for each member, so a report missed or sent to one side only fails the test.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Geometry;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Tests;

public class TriggerCrowdTests
{
    [Fact]
    public void In_a_crowd_that_moves_leaves_and_comes_back_the_reports_add_up_to_the_overlaps_after_every_step()
    {
        var engine = TestWorld.Create();
        // A fixed seed repeats the same sequence of moves, so the step named in a failure can be
        // reached again.
        var random = new Random(7);
        var members = new List<(GameObject Go, Collider Collider, Partners Log)>();
        for (var i = 0; i < 90; i++)
        {
            var go = engine.CreateObject("m" + i);
            go.Transform.Position = new Vector3(random.NextSingle() * 8 - 4, 0, random.NextSingle() * 8 - 4);
            var size = 0.2f + random.NextSingle();
            // Static zones and walls, and bodies with round and square triggers, round solids and long capsules.
            if ((i % 5 != 0 && i % 5 != 4) || i % 10 == 9) go.AddComponent<Rigidbody>(b => b.IsKinematic = true);
            // The last digit of i decides the kind: 0 and 5 are static trigger boxes, 4 is a
            // static solid box, and the rest have kinematic bodies. So i = 14 is a wall and i = 19
            // a moving capsule.
            Collider c = (i % 5) switch
            {
                0 => go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size * 2, 1, size); b.IsTrigger = true; }),
                1 => go.AddComponent<SphereCollider>(s => { s.Radius = size; s.IsTrigger = true; }),
                2 => go.AddComponent<BoxCollider>(b => { b.Size = new Vector3(size, 1, size * 1.5f); b.IsTrigger = true; }),
                3 => go.AddComponent<SphereCollider>(s => s.Radius = size / 2),
                _ => i % 10 == 9
                    ? go.AddComponent<CapsuleCollider>(s => { s.Radius = size / 3; s.Height = size * 3; s.Direction = CapsuleAxis.X; })
                    : go.AddComponent<BoxCollider>(b => b.Size = new Vector3(size, 1, size * 3)),
            };
            members.Add((go, c, go.AddComponent<Partners>()));
        }
        engine.StepFrames();

        for (var step = 0; step < 150; step++)
        {
            foreach (var (go, c, _) in members)
            {
                if (c.AttachedRigidbody is null) continue;
                // Mostly a shuffle, now and then a jump across the crowd; square ones also turn.
                var jump = random.Next(20) == 0 ? 3f : 0.3f;
                // A shuffle moves at most 0.15 along each axis and a jump 1.5; the clamp keeps the
                // crowd in its 8 by 8 square, so that overlaps stay frequent.
                go.Transform.Position = Vector3.Clamp(go.Transform.Position + new Vector3(random.NextSingle() - 0.5f, 0, random.NextSingle() - 0.5f) * jump, new Vector3(-4), new Vector3(4));
                if (c is BoxCollider) go.Transform.Rotation = Rotation.Yaw(random.NextSingle() * 360);
            }
            for (var k = 0; k < 3; k++)
            {
                var c = members[random.Next(members.Count)].Collider;
                // Switching a collider off has to end its overlaps with exits, and switching it on
                // has to report them afresh.
                c.Enabled = !c.Enabled;
            }
            engine.StepFrames();

            foreach (var (go, c, log) in members)
            {
                var expected = members.Where(o => o.Collider != c && Pair(c, o.Collider)).Select(o => o.Go.Name).Order();
                Assert.True(expected.SequenceEqual(log.Inside.Order()), $"step {step}, {go.Name}: expected [{string.Join(' ', expected)}], heard [{string.Join(' ', log.Inside.Order())}]");
            }
        }
    }

    /// <summary>Whether the two take part in one trigger overlap, asked of the shapes themselves.</summary>
    private static bool Pair(Collider a, Collider b)
    {
        if (a.Fixture is null || b.Fixture is null || !(a.IsTrigger || b.IsTrigger)) return false;
        // Two static colliders report nothing to each other, even when a trigger zone overlaps a
        // wall.
        if (a.AttachedRigidbody is null && b.AttachedRigidbody is null) return false;
        return ShapeMath.Overlap(a.Fixture, b.Fixture);
    }

    /// <summary>Who is inside, or holds this object inside, by the enter and exit reports heard.</summary>
    private sealed class Partners : Behaviour
    {
        public readonly HashSet<string> Inside = new();

        /// <summary>
        /// Add returns false for a name already present, so a second enter with no exit in between
        /// fails here. This needs unique object names.
        /// </summary>
        protected override void OnTriggerEnter(Collider other) => Assert.True(Inside.Add(other.GameObject.Name), $"{GameObject.Name}: a second enter of {other.GameObject.Name}");

        protected override void OnTriggerExit(Collider other) => Assert.True(Inside.Remove(other.GameObject.Name), $"{GameObject.Name}: an exit of {other.GameObject.Name}, who was not inside");
    }
}
