namespace Velkaro.Platform.Animation;

public enum AnimatorParameterType { Trigger, Bool, Integer, Float }

/// <summary>A named input of a state machine and its value when an animator starts.</summary>
public sealed record AnimatorParameter(string Name, AnimatorParameterType Type, float DefaultValue);
