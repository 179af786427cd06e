using Microsoft.Playwright;

namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>One headless system Chromium shared by the controller page tests of a collection; each test opens its own context.</summary>
public sealed class BrowserFixture : IAsyncLifetime
{
    private static readonly string[] LaunchArgs =
    [
        "--disable-gpu", "--disable-quic", "--no-first-run", "--disable-background-networking",
        "--disable-component-update", "--disable-sync",
    ];

    private IPlaywright? playwright;

    public IBrowser Browser { get; private set; } = null!;

    public async Task InitializeAsync()
    {
        var executable = ChromiumLocator.Find();
        // A loaded CI machine is slow, not broken: give the page time before an expectation fails.
        Assertions.SetDefaultExpectTimeout(10_000);
        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = executable,
            Headless = true,
            Args = LaunchArgs,
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser is not null) await Browser.CloseAsync();
        playwright?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class ControllerPageCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "Controller page";
}

/// <summary>The stick and button tests, with a Chromium of their own, so that they run beside the other page tests.</summary>
[CollectionDefinition(Name)]
public sealed class ControllerPageControlsCollection : ICollectionFixture<BrowserFixture>
{
    public const string Name = "Controller page controls";
}
