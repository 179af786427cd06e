namespace Velkaro.Hub;

/// <summary>The hub's store cannot be used; the message says which store and why, without secrets.</summary>
public sealed class HubStoreException(string message) : Exception(message);
