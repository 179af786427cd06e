using Microsoft.Playwright;
using static Microsoft.Playwright.Assertions;

namespace Velkaro.Hub.Tests.ControllerPage;

/// <summary>One phone: a browser context with the controller page open, and what it wrote to the console.</summary>
public sealed class Phone(IBrowserContext context, IPage page)
{
    public IBrowserContext Context { get; } = context;
    public IPage Page { get; private set; } = page;
    public List<string> Console { get; } = new();

    /// <summary>The device number the hub gave this phone (0 until it joined).</summary>
    public int Device { get; set; }

    /// <summary>How many of this device's messages the test has already looked at.</summary>
    public int Seen { get; set; }

    public ILocator Screen(string name) => Page.Locator($"section.screen[data-screen=\"{name}\"]");

    public async Task ExpectScreenAsync(string name)
    {
        await Expect(Screen(name)).ToBeVisibleAsync();
        await Expect(Page.Locator("section.screen:visible")).ToHaveCountAsync(1);
    }

    public async Task ScreenshotAsync(string name)
    {
        if (!Screenshots.Enabled) return;
        // Let the screen's short fade-in finish so the picture shows it as a player sees it.
        await Page.WaitForTimeoutAsync(250);
        await Page.ScreenshotAsync(new PageScreenshotOptions { Path = Screenshots.PathFor(name) });
    }

    public async Task<(float X, float Y)> CentreOfAsync(string selector)
    {
        var box = await Page.Locator(selector).BoundingBoxAsync() ?? throw new InvalidOperationException(selector + " is not on screen");
        return (box.X + box.Width / 2, box.Y + box.Height / 2);
    }

    public void Watch(IPage page)
    {
        Page = page;
        page.Console += (_, message) => { lock (Console) Console.Add(message.Text); };
    }
}
