/*
 * Checks how button words become action calls in the base class, how the gunner narrows that set,
 * and what death does to a held action. CountingPlayer replaces the four action methods with
 * entries in a list.
 */
using Velkaro.Game.Players;

namespace Velkaro.Game.Tests.Players;

public class PlayerInputTests
{
    /// <summary>Counts the action calls the base contract makes.</summary>
    private sealed class CountingPlayer : QF_Player
    {
        public readonly List<string> Calls = new();
        protected override void Start() => Initiate();
        public override void HandleActionPress() => Calls.Add("press1");
        public override void HandleActionRelease() => Calls.Add("release1");
        public override void HandleAction2Press() => Calls.Add("press2");
        public override void HandleAction2Release() => Calls.Add("release2");
    }

    /// <summary>
    /// Matching depends on case and spaces. A null call means the word is ignored and the list
    /// stays empty.
    /// </summary>
    [Theory]
    [InlineData("true", "press1")]
    [InlineData("pressedAction1", "press1")]
    [InlineData("false", "release1")]
    [InlineData("releasedAction1", "release1")]
    [InlineData("pressedAction2", "press2")]
    [InlineData("releasedAction2", "release2")]
    [InlineData("True", null)]
    [InlineData("False", null)]
    [InlineData("PressedAction1", null)]
    [InlineData(" true", null)]
    [InlineData("", null)]
    public void Button_words_are_exact(string word, string? call)
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<CountingPlayer>();
        p.Calls.Clear();
        p.ButtonInput(word);
        Assert.Equal(call is null ? [] : new[] { call }, p.Calls);
    }

    /// <summary>
    /// The gunner ignores the action words the base class accepts. CanShoot turning false right
    /// after the press is the sign that a shot was taken up.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("pressedAction1", false)]
    [InlineData("releasedAction1", false)]
    [InlineData("pressedAction2", false)]
    public void The_gunner_takes_only_true_and_false(string word, bool fires)
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<QF_HumanPlayer>();
        engine.StepFrames(5);
        p.ButtonInput(word);
        Assert.Equal(fires, !p.weaponScript!.CanShoot());
    }

    [Fact]
    public void A_dead_player_releases_its_action_every_physics_step()
    {
        var engine = PlayerRig.World();
        var p = engine.Spawn<CountingPlayer>();
        p.Die();
        // Clears what Die itself may have called, so the three steps account for exactly three
        // releases.
        p.Calls.Clear();
        engine.StepFrames(3);
        Assert.Equal(3, p.Calls.Count(c => c == "release1"));
    }
}
