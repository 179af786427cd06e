/*
 * Checks that SwapMembers removes a member by moving the last one into its slot, and keeps each
 * member's MemberSlot equal to its index.
 */
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Tests;

public class SwapMembersTests
{
    private sealed class Member(string name) : ISystemMember
    {
        public string Name { get; } = name;

        /// <summary>
        /// -1 means in no list; Remove has to put it back.
        /// </summary>
        public int MemberSlot { get; set; } = -1;
    }

    [Theory]
    [InlineData("b", "a d c")]
    [InlineData("a", "d b c")]
    [InlineData("d", "a b c")]
    public void A_leaving_member_hands_its_slot_to_the_last_and_every_slot_stays_true(string leaving, string after)
    {
        var members = new SwapMembers<Member>(4);
        var all = "abcd".Select(c => new Member(c.ToString())).ToList();
        foreach (var m in all) Assert.True(members.Add(m));
        var gone = all.Single(m => m.Name == leaving);

        Assert.True(members.Remove(gone));

        // Taking b from slot 1 moves d there: a d c. Taking d, the last, moves nobody.
        Assert.Equal(after, string.Join(' ', members.Items.Select(m => m.Name)));
        for (var i = 0; i < members.Count; i++) Assert.Equal(i, members[i].MemberSlot);
        Assert.Equal(-1, gone.MemberSlot);
        Assert.False(members.Contains(gone));
        Assert.False(members.Remove(gone));
        Assert.False(members.Add(members[0]));
        Assert.Equal(3, members.Count);
    }
}
