using Velkaro.Platform.Core;

namespace Velkaro.Game;

public enum PlayerState
{
    Alive = 0,
    Dead = 1,
    /// <summary>Joined during a round; no character yet.</summary>
    Waiting = 2,
    Ready = 3,
}

public enum GameMode
{
    Endless = 1,
    Rescue = 2,
}

public static class Constants
{
    /// <summary>Linear re-mapping of <paramref name="oldValue"/> from one range to another, not clamped.</summary>
    public static float scale(float oldMin, float oldMax, float newMin, float newMax, float oldValue) =>
        (newMax - newMin) * (oldValue - oldMin) / (oldMax - oldMin) + newMin;

    /// <summary>The first ancestor (starting at the direct parent) whose tag is <paramref name="tag"/>, or null.</summary>
    public static GameObject? FindParentWithTag(GameObject childObject, string tag)
    {
        for (var t = childObject.Transform.Parent; t is not null; t = t.Parent)
            if (t.GameObject.CompareTag(tag)) return t.GameObject;
        return null;
    }
}
