namespace Velkaro.Hub.Phones;

/// <summary>Frames read from a phone and dealt with, and frames queued to it, on its current connection.</summary>
public readonly record struct PhoneTraffic(long Read, long Queued);
