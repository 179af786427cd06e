/*
 * Places a wall at a set distance in front of a laser sight, steps the engine and reads the line
 * and the dot.
 */
namespace Velkaro.Game.Tests.Players;

public class LaserSightTests
{
    [Fact]
    public void A_hit_at_half_a_unit_hides_the_line_shows_the_dot_and_a_miss_keeps_it_hidden()
    {
        var engine = PlayerRig.World();
        var wall = PlayerRig.Wall(engine, distance: 0.5f);
        var sight = PlayerRig.LaserSight(engine);
        engine.StepFrames(1, PlayerRig.Step);
        Assert.False(PlayerRig.LineVisible(sight));
        Assert.True(sight.laserPoint!.GameObject.ActiveSelf);
        Assert.Equal(0.5f, sight.laserPoint.LocalPosition.Z, 3);
        Assert.Equal(0.5f, PlayerRig.LineEnd(sight).Z, 3);

        // With the wall gone the line's end goes out to laserDistance, yet the line stays hidden,
        // so visibility does not simply follow length.
        engine.Destroy(wall);
        engine.StepFrames(1, PlayerRig.Step);
        engine.StepFrames(1, PlayerRig.Step);
        Assert.False(PlayerRig.LineVisible(sight));
        Assert.False(sight.laserPoint.GameObject.ActiveSelf);
        Assert.Equal(sight.laserDistance, PlayerRig.LineEnd(sight).Z, 3);
    }

    /// <summary>
    /// At 4 units the line shows, at 0.5 it does not: the hiding applies to near hits only.
    /// </summary>
    [Fact]
    public void A_far_hit_shortens_the_visible_line_to_the_dot()
    {
        var engine = PlayerRig.World();
        PlayerRig.Wall(engine, distance: 4f);
        var sight = PlayerRig.LaserSight(engine);
        engine.StepFrames(1, PlayerRig.Step);
        Assert.True(PlayerRig.LineVisible(sight));
        Assert.Equal(4f, PlayerRig.LineEnd(sight).Z, 2);
    }
}
