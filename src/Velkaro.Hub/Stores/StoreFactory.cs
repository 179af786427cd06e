namespace Velkaro.Hub;

/// <summary>Opens the store the settings ask for.</summary>
internal static class StoreFactory
{
    public static IHubStore Open(HubSettings settings) => new HubStore(settings.DataDirectory);
}
