/*
 * Translates the engine's keys to Raylib's through a table built once per process, so each query
 * is a single array lookup.
 */
using Raylib_cs;
using Velkaro.Platform.Core;

namespace Velkaro.Desktop.Window;

/// <summary>The window's keyboard as the engine reads it.</summary>
internal sealed class RaylibKeyboard : IKeyboardBackend
{
    private static readonly KeyboardKey[] Map = BuildMap();

    public bool IsDown(Key key) => Raylib.IsKeyDown(Map[(int)key]);

    public static KeyboardKey WindowKeyOf(Key key) => Map[(int)key];

    private static KeyboardKey[] BuildMap()
    {
        var keys = Enum.GetValues<Key>();
        // A key's number is its index, so Key's values must run from 0 without gaps; one at or
        // past the count would throw in the loop.
        var map = new KeyboardKey[keys.Length];
        foreach (var k in keys)
        {
            // Ranges map by offset, so both enums must keep these runs in the same order: Key.A +
            // 2 gives KeyboardKey.C. A key without an arm becomes Null.
            map[(int)k] = k switch
            {
                >= Key.A and <= Key.Z => KeyboardKey.A + (k - Key.A),
                >= Key.Digit0 and <= Key.Digit9 => KeyboardKey.Zero + (k - Key.Digit0),
                >= Key.F1 and <= Key.F12 => KeyboardKey.F1 + (k - Key.F1),
                Key.Space => KeyboardKey.Space,
                Key.Enter => KeyboardKey.Enter,
                Key.Escape => KeyboardKey.Escape,
                Key.Tab => KeyboardKey.Tab,
                Key.Left => KeyboardKey.Left,
                Key.Right => KeyboardKey.Right,
                Key.Up => KeyboardKey.Up,
                Key.Down => KeyboardKey.Down,
                Key.LeftShift => KeyboardKey.LeftShift,
                _ => KeyboardKey.Null,
            };
        }
        return map;
    }
}
