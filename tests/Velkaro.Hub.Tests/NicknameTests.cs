namespace Velkaro.Hub.Tests;

public sealed class NicknameTests
{
    [Theory]
    [InlineData("  Ann  ", "Ann")]
    [InlineData("A\tn\u0000n\u001b", "Ann")]
    [InlineData("", "Player 4")]
    [InlineData(" \n\r ", "Player 4")]
    [InlineData(null, "Player 4")]
    [InlineData("abcdefghij", "abcdefgh")]
    [InlineData("abcdefg\U0001F600", "abcdefg")] // a cut never splits a surrogate pair
    [InlineData("abc     defgh", "abc")]
    [InlineData("Ann\u202eevil", "Annevil")] // right-to-left override
    [InlineData("\u2066Bob\u2069\u200b", "Bob")] // isolates and a zero-width space
    [InlineData("\ufeffZo\u00ADe", "Zoe")] // byte-order mark and soft hyphen
    [InlineData("a\u2028b\u2029c", "abc")] // line and paragraph separators
    [InlineData("\u200b\u200d\u2060", "Player 4")] // nothing visible is left
    [InlineData("Zoë 😀", "Zoë 😀")]
    [InlineData("A\U000E0041\U000E0042nn\U000E007F", "Ann")] // tags, outside the basic plane
    [InlineData("\U0001D173Bob\U0001D17A", "Bob")] // musical format characters, outside it too
    [InlineData("Z\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301\u0301o", "Z\u0301\u0301\u0301o")] // marks stacked on one letter
    [InlineData("Vie\u0323\u0302t", "Vie\u0323\u0302t")] // accents a language needs stay
    [InlineData("abcdefge\u0301", "abcdefg")] // a cut never leaves a letter's mark behind it
    public void What_a_phone_typed_is_cleaned_for_the_screen(string? typed, string shown) =>
        Assert.Equal(shown, Nickname.Clean(typed, 4, maxLength: 8));

    // Built here: test cases handed over as data lose unpaired surrogates on the way.
    [Fact]
    public void Surrogates_without_their_other_half_are_dropped() =>
        Assert.Equal("abc", Nickname.Clean("a" + '\ud800' + "b" + '\udc00' + "c", 4, maxLength: 8));

    /// <summary>
    /// The rows probe the lower bound with 15 and 16 characters and the alphabet with 17, where é
    /// fails because only ASCII letters pass. The upper bound, 128 against 129, is checked in the
    /// body.
    /// </summary>
    [Theory]
    [InlineData("abcdefghijklmnop", true)]
    [InlineData("ABC-def_0123456789", true)]
    [InlineData("abcdefghijklmno", false)]
    [InlineData("abcdefghijklmnop!", false)]
    [InlineData("abcdefghijklmnopé", false)]
    public void Tokens_are_16_to_128_characters_of_letters_digits_dash_and_underscore(string token, bool valid)
    {
        Assert.Equal(valid, PhoneToken.IsValid(token));
        Assert.False(PhoneToken.IsValid(new string('a', 129)));
        Assert.True(PhoneToken.IsValid(new string('a', 128)));
        Assert.True(PhoneToken.IsValid(PhoneToken.NewToken()));
    }
}
