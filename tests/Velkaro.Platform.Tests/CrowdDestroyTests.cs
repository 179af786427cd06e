/*
 * Destroys half of 3000 parent-and-child pairs in one frame and checks that hooks, searches,
 * coroutines and repeating calls come out right for both halves. Each Member counts its own ticks
 * and calls, and all of them write their hooks into one shared journal, whose order is compared
 * exactly. Counts taken after the destroys are compared again some frames later, and a
 * deactivation at the end checks the same for an object that is only switched off.
 */
using System.Collections;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Tests;

/// <summary>Many objects going in one frame among many that stay, as a crowd of joins and leaves makes them.</summary>
public class CrowdDestroyTests
{
    private sealed class Member : Behaviour
    {
        /// <summary>
        /// Filled in through the AddComponent callback, because the hooks below write to it without
        /// a null check.
        /// </summary>
        public List<string>? Journal;
        public int Ticks;
        public int Calls;

        protected override void Start()
        {
            StartCoroutine(Tick());
            // Repeats at a pace that gives one call per frame; the asserts on 5 calls in 5 frames
            // depend on it.
            InvokeRepeating(nameof(Called), 0.02f, 0.02f);
        }

        private IEnumerator Tick()
        {
            // Never ends by itself, so the engine has to drop the routine when its object goes.
            while (true)
            {
                Ticks++;
                yield return null;
            }
        }

        private void Called() => Calls++;

        protected override void OnDisable() => Journal!.Add(GameObject.Name + " OnDisable");
        protected override void OnDestroy() => Journal!.Add(GameObject.Name + " OnDestroy");
    }

    [Fact]
    public void Destroying_half_of_a_large_crowd_in_one_frame_keeps_hook_order_finds_routines_and_delayed_calls_right()
    {
        const int Crowd = 3000;
        var engine = TestWorld.Create();
        var journal = new List<string>();
        var members = new List<GameObject>();
        for (var i = 0; i < Crowd; i++)
        {
            var go = engine.CreateObject("m" + i);
            go.Tag = i % 3 == 0 ? "Zombie" : "Player";
            go.AddComponent<Member>(m => m.Journal = journal);
            go.CreateChild("m" + i + " hand").AddComponent<Member>(m => m.Journal = journal);
            members.Add(go);
        }
        // Lets every Start run, so that routines and repeating calls are under way before anything
        // is destroyed.
        engine.StepFrames(3);
        var before = engine.LiveObjectCount;

        // Every other one goes, in an order of its own (back to front), in one frame.
        var going = members.Where((_, i) => i % 2 == 1).Reverse().ToList();
        foreach (var go in going) engine.Destroy(go);
        engine.StepFrames();

        // Each object's hooks, then its child's, in the order the destroys were asked for.
        var expected = going.SelectMany(go => new[] { go.Name + " OnDisable", go.Name + " hand OnDisable", go.Name + " OnDestroy", go.Name + " hand OnDestroy" });
        Assert.Equal(expected, journal);
        // Each destroyed object takes its child along: 1500 pairs, 3000 objects fewer.
        Assert.Equal(before - 2 * going.Count, engine.LiveObjectCount);

        var staying = members.Where((_, i) => i % 2 == 0).ToList();
        var zombies = new List<GameObject>();
        engine.FindGameObjectsWithTag("Zombie", zombies);
        // Both searches must still answer in order of creation, although the removals ran back to
        // front.
        Assert.Equal(staying.Where(go => go.Tag == "Zombie"), zombies);
        Assert.Equal(staying.SelectMany(go => new[] { go, go.Transform.GetChild(0).GameObject }),
            engine.FindObjectsOfType<Member>().Select(m => m.GameObject));
        Assert.Same(staying[0].GetComponent<Member>(), engine.FindObjectOfType<Member>());

        var ticks = staying.Select(go => go.GetComponent<Member>()!.Ticks).ToList();
        var calls = staying.Select(go => go.GetComponent<Member>()!.Calls).ToList();
        // The members of destroyed objects are still held here, to show that their counters stand
        // still.
        var goneMembers = going.Select(go => go.Components.OfType<Member>().Single()).ToList();
        var goneTicks = goneMembers.Select(m => m.Ticks).ToList();
        engine.StepFrames(5);
        Assert.All(staying.Select((go, i) => go.GetComponent<Member>()!.Ticks - ticks[i]), d => Assert.Equal(5, d));
        Assert.All(staying.Select((go, i) => go.GetComponent<Member>()!.Calls - calls[i]), d => Assert.Equal(5, d));
        Assert.Equal(goneTicks, goneMembers.Select(m => m.Ticks));
        Assert.Equal(2 * staying.Count, engine.RunningRoutineCount);

        // A deactivated object's routines and calls stop too; the rest go on.
        staying[1].SetActive(false);
        var still = staying[2].GetComponent<Member>()!.Calls;
        engine.StepFrames(2);
        // Two fewer, since deactivating the parent also stops the routine on its child.
        Assert.Equal(2 * staying.Count - 2, engine.RunningRoutineCount);
        Assert.Equal(still + 2, staying[2].GetComponent<Member>()!.Calls);
    }
}
