/*
 * Keeps the texts the game can send to a phone equal to the texts the controller page reacts to.
 * The game's side is read by reflection from the public string constants of PhoneViews; the page's
 * side is cut out of index.html and controller.js with two generated patterns.
 */
using System.Reflection;
using System.Text.RegularExpressions;
using Velkaro.Game.Session;

namespace Velkaro.Game.Tests;

public partial class PhoneViewsTests
{
    private static readonly string PageRoot = Path.Combine(AppContext.BaseDirectory, "wwwroot");

    [Fact]
    public void The_game_sends_exactly_the_texts_the_controller_page_acts_on()
    {
        var sent = typeof(PhoneViews).GetFields(BindingFlags.Public | BindingFlags.Static)
            .Where(f => f.IsLiteral).Select(f => (string)f.GetRawConstantValue()!).ToList();

        var page = File.ReadAllText(Path.Combine(PageRoot, "index.html"));
        var screens = DataViews().Matches(page).SelectMany(m => m.Groups[1].Value.Split(' ', StringSplitOptions.RemoveEmptyEntries)).ToList();

        // Texts the page takes without changing screen: the cases the page's receiver answers before it looks for a screen.
        var controller = File.ReadAllText(Path.Combine(PageRoot, "js", "controller.js"));
        // Only the part of the receiver before screenForView is searched, so case labels elsewhere
        // in the script do not count. If either marker text is missing, IndexOf gives -1 and the
        // slice throws.
        var receiver = controller[controller.IndexOf("received(message)", StringComparison.Ordinal)..];
        receiver = receiver[..receiver.IndexOf("screenForView", StringComparison.Ordinal)];
        var handled = CaseLabels().Matches(receiver).Select(m => m.Groups[1].Value).ToList();

        Assert.NotEmpty(screens);
        Assert.NotEmpty(handled);
        Assert.Equal(sent.Count, sent.Distinct().Count());
        // No text may be both a screen and a handled case, nor appear twice in either list.
        Assert.Equal(screens.Count + handled.Count, screens.Concat(handled).Distinct().Count());
        Assert.Equal(sent.Order(), screens.Concat(handled).Order());
    }

    [GeneratedRegex("data-views=\"([^\"]*)\"")]
    private static partial Regex DataViews();

    [GeneratedRegex(@"case '([^']+)':")]
    private static partial Regex CaseLabels();
}
