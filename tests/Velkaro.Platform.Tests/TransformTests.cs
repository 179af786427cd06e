/*
 * Checks object placement in parent chains, the rotation helpers, and the version number that
 * tells whether an object's world placement may have changed. The tests build small object trees
 * through TestWorld, write positions, rotations and scales, and compare the results with values
 * worked out by hand. Vectors are compared through Near, since rotation leaves small rounding
 * errors. The version test differs from the others: its steps share one tree and each depends on
 * where the step before left the leaf.
 */
using System.Numerics;
using Velkaro.Platform.Geometry;

namespace Velkaro.Platform.Tests;

public class TransformTests
{
    /// <summary>
    /// Compares by distance, so one tolerance of 0.0001 covers the three axes together.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_placement_composes_parent_rotation_scale_and_position()
    {
        var engine = TestWorld.Create();
        var parent = engine.CreateObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = Rotation.Yaw(90);
        parent.Transform.LocalScale = new Vector3(2, 2, 2);
        var child = engine.CreateObject("child", parent.Transform);
        child.Transform.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is doubled to (0, 0, 2), turned by the 90 degree yaw to (2, 0, 0),
        // then moved by the parent's 10 to give x = 12.
        Near(new Vector3(12, 0, 0), child.Transform.Position);
        Near(Vector3.UnitX, child.Transform.Forward);

        // The way back: less the parent's position this is (0, 0, -4), the turn undone makes it
        // (4, 0, 0), and halving for the scale gives (2, 0, 0).
        child.Transform.Position = new Vector3(10, 0, -4);
        Near(new Vector3(2, 0, 0), child.Transform.LocalPosition);
    }

    [Fact]
    public void Reparenting_keeps_or_resets_the_world_placement()
    {
        var engine = TestWorld.Create();
        var a = engine.CreateObject("a");
        a.Transform.Position = new Vector3(5, 0, 5);
        a.Transform.Rotation = Rotation.Yaw(45);
        var kept = engine.CreateObject("kept");
        kept.Transform.Position = new Vector3(1, 2, 3);
        var reset = engine.CreateObject("reset");
        reset.Transform.Position = new Vector3(1, 2, 3);

        kept.Transform.SetParent(a.Transform, keepWorld: true);
        reset.Transform.SetParent(a.Transform, keepWorld: false);

        Near(new Vector3(1, 2, 3), kept.Transform.Position);
        Near(new Vector3(1, 2, 3), reset.Transform.LocalPosition);
        // With keepWorld false the old numbers are read as local ones, so the world position
        // becomes that point seen through a's place and turn.
        Near(a.Transform.TransformPoint(new Vector3(1, 2, 3)), reset.Transform.Position);
        Assert.Equal(new[] { kept.Transform, reset.Transform }, a.Transform.Children);
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 1f)]
    [InlineData(90f, 1f, 0f, 0f)]
    [InlineData(180f, 0f, 0f, -1f)]
    [InlineData(-90f, -1f, 0f, 0f)]
    public void A_positive_yaw_turns_forward_from_plus_z_toward_plus_x(float yaw, float x, float y, float z)
    {
        Near(new Vector3(x, y, z), Vector3.Transform(Vector3.UnitZ, Rotation.Yaw(yaw)));
        // Headings are compared after wrapping, so that -90 and the same direction counted the
        // other way round agree.
        Assert.Equal(Rotation.Wrap360(yaw), Rotation.HeadingOf(new Vector3(x, y, z)), 3);
        Assert.Equal(Rotation.Wrap360(yaw), Rotation.ToEuler(Rotation.Euler(0, yaw, 0)).Y, 3);
    }

    [Fact]
    public void Look_rotation_faces_the_direction()
    {
        var dir = Vector3.Normalize(new Vector3(1, 0, 1));
        Near(dir, Vector3.Transform(Vector3.UnitZ, Rotation.LookRotation(dir)));
        Assert.Equal(45f, Rotation.ToEuler(Rotation.LookRotation(dir)).Y, 3);
    }

    [Fact]
    public void Version_is_new_after_every_change_up_the_chain_and_stays_without_one()
    {
        var engine = TestWorld.Create();
        var root = engine.CreateObject("root").Transform;
        var mid = engine.CreateObject("mid", root).Transform;
        var leaf = engine.CreateObject("leaf", mid).Transform;
        var sibling = engine.CreateObject("sibling", root).Transform;
        var bare = engine.CreateObject("bare").Transform;
        // Gives the first chain many more changes than bare has, so a version that merely added up
        // changes along the chain would fall back to a used number when leaf moves under bare.
        for (var i = 0; i < 50; i++) mid.LocalPosition = new Vector3(i, 0, 0);

        var seen = new HashSet<int> { leaf.Version };
        (string What, Action Do, bool Changes)[] steps =
        [
            ("the root moves", () => root.Position += Vector3.UnitX, true),
            ("the parent turns", () => mid.LocalRotation = Rotation.Yaw(30), true),
            ("it grows", () => leaf.LocalScale = new Vector3(2, 2, 2), true),
            ("a sibling moves", () => sibling.LocalPosition = new Vector3(0, 0, 3), false),
            ("a child of its own moves", () => engine.CreateObject("below", leaf).Transform.LocalPosition = Vector3.One, false),
            ("it moves under a parent with fewer changes", () => leaf.SetParent(bare, keepWorld: false), true),
            ("that parent moves", () => bare.Position += Vector3.UnitZ, true),
            ("that parent moves again", () => bare.Position += Vector3.UnitZ, true),
            ("its old parent moves", () => mid.LocalPosition += Vector3.UnitX, false),
            ("it moves to the top", () => leaf.SetParent(null), true),
            ("the parent it left moves", () => bare.Position += Vector3.UnitZ, false),
            ("it moves back under its first parent, keeping its place", () => leaf.SetParent(mid), true),
        ];
        // Each step a few times over, so versions counted on another chain would run into the ones seen.
        for (var round = 0; round < 40; round++)
        {
            // The order matters: leaf goes from mid to bare, to the top and back to mid, so each
            // round starts under the same parent. The parent's turn writes the same 30 degrees in
            // later rounds, and that write must still give a new version.
            foreach (var (what, step, changes) in steps)
            {
                var before = leaf.Version;
                step();
                // Add returns false for a number already in the set, so a changing step must give
                // a version unseen in all rounds so far, not just one different from the last.
                if (changes) Assert.True(seen.Add(leaf.Version), $"round {round}, {what}: version {leaf.Version} was seen before");
                else Assert.True(before == leaf.Version, $"round {round}, {what}: version went from {before} to {leaf.Version}");
            }
        }
    }
}
