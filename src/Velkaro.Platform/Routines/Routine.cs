using System.Collections;
using Velkaro.Platform.Core;

namespace Velkaro.Platform.Routines;

/// <summary>A started wait-and-resume routine. It ends when its steps run out, it is stopped, or its owner goes.</summary>
public sealed class Routine
{
    internal enum WaitKind { None, NextFrame, Scaled, Unscaled, FixedStep, Other, Condition }

    internal readonly List<IEnumerator> Stack = new(2);
    internal WaitKind Waiting;
    internal double ResumeAt;
    internal long WaitSetFrame;
    internal long FixedMark;
    internal Routine? Awaited;
    internal Func<bool>? Condition;

    internal Routine(Behaviour owner) => Owner = owner;

    public Behaviour Owner { get; }

    public bool IsDone { get; internal set; }
}
