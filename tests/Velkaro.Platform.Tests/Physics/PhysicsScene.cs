/*
 * Extension methods on Engine assemble named objects from a collider, an optional Rigidbody and a
 * ContactLog, and further ones fetch those parts back. The engine calls the log's handlers while
 * it steps, and tests then compare the recorded strings. Entries are made from the other object's
 * name, so objects in one scene need distinct names to be told apart.
 */
using System.Numerics;
using Velkaro.Platform.Core;
using Velkaro.Platform.Physics;

namespace Velkaro.Platform.Tests;

/// <summary>Builders for small physics scenes, and a behaviour that writes down every contact report it hears.</summary>
internal static class PhysicsScene
{
    /// <summary>
    /// Has no Rigidbody, so others see a null body in their collision reports.
    /// </summary>
    public static GameObject Wall(this Engine engine, Vector3 position, Vector3 size, string name = "wall")
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        go.AddComponent<ContactLog>();
        return go;
    }

    public static GameObject Ball(this Engine engine, Vector3 position, float radius = 0.5f, string name = "ball", float mass = 1f)
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<Rigidbody>(r => r.Mass = mass);
        go.AddComponent<SphereCollider>(s => s.Radius = radius);
        go.AddComponent<ContactLog>();
        return go;
    }

    public static GameObject Zone(this Engine engine, Vector3 position, Vector3 size, string name = "zone")
    {
        var go = engine.CreateObject(name);
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = true; });
        go.AddComponent<ContactLog>();
        return go;
    }

    /// <summary>
    /// Meant for objects that carry a ContactLog. The ! only quiets the compiler and does not
    /// check.
    /// </summary>
    public static ContactLog Log(this GameObject go) => go.GetComponent<ContactLog>()!;

    public static Rigidbody Body(this GameObject go) => go.GetComponent<Rigidbody>()!;

    public static PhysicsWorld Physics(this Engine engine) => engine.GetSystem<PhysicsWorld>();
}

internal sealed class ContactLog : Behaviour
{
    /// <summary>
    /// Holds hits, enters and exits together in the order they were heard. Collisions grows only
    /// with the hits, so the indexes of the two lists differ once triggers are involved.
    /// </summary>
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    protected override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.GameObject.Name);
        Collisions.Add(collision);
    }

    protected override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.GameObject.Name);

    protected override void OnTriggerExit(Collider other) => Events.Add("exit " + other.GameObject.Name);

    /// <summary>
    /// Matches the whole entry, so "enter heal" does not count "enter healer".
    /// </summary>
    public int Count(string e) => Events.Count(x => x == e);
}
