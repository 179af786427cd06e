namespace Velkaro.Hub.Phones;

/// <summary>How a phone's connection ended, as its seat sees it.</summary>
internal enum PhoneEnd
{
    /// <summary>A goodbye: the page closed it, or the hub did (for bad input, or stopping).</summary>
    Goodbye,

    /// <summary>The connection broke without a goodbye.</summary>
    Dropped,

    /// <summary>The page heard nothing from the hub for a while and closed it to connect again.</summary>
    Reconnecting,
}
