/*
 * Checks that the translation from game keys to window keys covers the whole Key enum without two
 * keys sharing one; it needs no open window.
 */
using Velkaro.Desktop.Window;
using Velkaro.Platform.Core;

namespace Velkaro.Desktop.Tests.Window;

public class KeyboardMapTests
{
    [Fact]
    public void Every_key_the_game_can_ask_for_has_a_window_key()
    {
        var keys = Enum.GetValues<Key>();
        var mapped = keys.Select(RaylibKeyboard.WindowKeyOf).ToList();
        Assert.DoesNotContain(Raylib_cs.KeyboardKey.Null, mapped);
        // Equal counts mean no window key is used twice.
        Assert.Equal(keys.Length, mapped.Distinct().Count());
        // Swapped keys would still be distinct, so a few pairs are checked by name.
        Assert.Equal(Raylib_cs.KeyboardKey.F, RaylibKeyboard.WindowKeyOf(Key.F));
        Assert.Equal(Raylib_cs.KeyboardKey.Q, RaylibKeyboard.WindowKeyOf(Key.Q));
        Assert.Equal(Raylib_cs.KeyboardKey.E, RaylibKeyboard.WindowKeyOf(Key.E));
        Assert.Equal(Raylib_cs.KeyboardKey.Nine, RaylibKeyboard.WindowKeyOf(Key.Digit9));
        Assert.Equal(Raylib_cs.KeyboardKey.F12, RaylibKeyboard.WindowKeyOf(Key.F12));
    }
}
