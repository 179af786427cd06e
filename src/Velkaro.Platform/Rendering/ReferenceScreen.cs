namespace Velkaro.Platform.Rendering;

/// <summary>
/// The screen that layouts and camera conversions are written for: 1024 × 576 reference pixels, origin
/// at the bottom-left, y up. The window scales this to its real size.
/// </summary>
public static class ReferenceScreen
{
    public const float Width = 1024f;
    public const float Height = 576f;
    public const float Aspect = Width / Height;

    public static Rect Full => new(0, 0, Width, Height);
}
