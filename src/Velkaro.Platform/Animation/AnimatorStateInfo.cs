namespace Velkaro.Platform.Animation;

public enum AnimatorUpdateMode
{
    /// <summary>Scaled game time: stands still while the time scale is 0.</summary>
    Normal,
    /// <summary>Real time, for what must move while the game is paused.</summary>
    UnscaledTime,
}

/// <summary>What a layer is playing: the state and how far into it (1 = one pass; loops go on counting).</summary>
public readonly record struct AnimatorStateInfo(string Name, float NormalizedTime, float Length, bool Loop, float Speed)
{
    /// <summary>What a layer reports when there is nothing: no next state outside a transition, no such layer.</summary>
    public static AnimatorStateInfo None { get; } = new("", 0, 0, false, 0);

    public bool IsName(string name) => Name == name;
}
