namespace Velkaro.Platform.Physics;

/// <summary>How <see cref="Rigidbody.AddForce"/> reads its vector.</summary>
public enum ForceMode
{
    /// <summary>A force in newtons, applied over the next physics step.</summary>
    Force,
    /// <summary>An impulse in newton-seconds, applied at once.</summary>
    Impulse,
    /// <summary>A change of velocity in metres per second, whatever the mass.</summary>
    VelocityChange,
    /// <summary>An acceleration in metres per second squared, applied over the next physics step, whatever the mass.</summary>
    Acceleration,
}

/// <summary>Whether a query reports trigger volumes.</summary>
public enum TriggerQuery
{
    Ignore,
    Include,
}
