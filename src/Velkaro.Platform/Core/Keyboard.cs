namespace Velkaro.Platform.Core;

public enum Key
{
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    Digit0, Digit1, Digit2, Digit3, Digit4, Digit5, Digit6, Digit7, Digit8, Digit9,
    Space, Enter, Escape, Tab, Left, Right, Up, Down, LeftShift, F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}

/// <summary>Where key states come from: the window, or a test.</summary>
public interface IKeyboardBackend
{
    bool IsDown(Key key);
}

/// <summary>Keyboard keys, held and pressed this frame. Without a backend (headless) no key is ever down.</summary>
public sealed class Keyboard
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] previous = new bool[KeyCount];

    public IKeyboardBackend? Backend { get; set; }

    public bool IsHeld(Key key) => down[(int)key];

    public bool WasPressed(Key key) => down[(int)key] && !previous[(int)key];

    public bool WasReleased(Key key) => !down[(int)key] && previous[(int)key];

    internal void Poll()
    {
        Array.Copy(down, previous, KeyCount);
        for (var i = 0; i < KeyCount; i++) down[i] = Backend?.IsDown((Key)i) ?? false;
    }
}
