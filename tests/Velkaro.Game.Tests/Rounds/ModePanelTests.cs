/*
 * Builds mode panels by hand in a silent engine and checks how GMPanelScript shows selection
 * through grayscale, text colour and size. The tests cover the opening state, a switch reversed
 * halfway, separate materials per picture and panels that are inactive. Each builds its panels
 * with MakePanel, steps the engine so they settle, and compares them with the two end states in
 * AssertSelected.
 */
using Velkaro.Game.Presentation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;
using Velkaro.Shared.Logging;

namespace Velkaro.Game.Tests.Rounds;

public class ModePanelTests
{
    private sealed record Panel(GMPanelScript Script, Image Picture, TextLabel Title, TextLabel Desc, TextLabel Desc2, TextLabel? Info, RectTransform Rect)
    {
        /// <summary>
        /// Read from the material rather than the Image, so it shows the value the script has
        /// written there.
        /// </summary>
        public float Gray => Picture.Material!.GetFloat(U_GrayscaleScript.GrayscaleProperty);
    }

    /// <summary>
    /// Without info the script's modeInfoLabel1 stays null, so the tests also cover a panel that
    /// lacks that label.
    /// </summary>
    private static Panel MakePanel(Engine engine, int mode, bool withInfo)
    {
        var root = new GameObject(engine, $"Panel{mode}");
        var rect = root.AddComponent<RectTransform>();
        var picture = root.CreateChild("Picture");
        var image = picture.AddComponent<Image>(i => i.Material = new Material("Grayscale"));
        picture.AddComponent<U_GrayscaleScript>();
        TextLabel Label(string n) => root.CreateChild(n).AddComponent<TextLabel>(t => t.Text = n);
        var title = Label("Title");
        var desc = Label("Desc");
        var desc2 = Label("Desc2");
        var info = withInfo ? Label("Info") : null;
        // The fields are filled in the AddComponent callback, so mode and labels are set together
        // with the component and before the engine is first stepped.
        var script = root.AddComponent<GMPanelScript>(p =>
        {
            p.gameModeID = mode;
            p.modeNameLabel = title;
            p.modeDescLabel = desc;
            p.modeDescLabel2 = desc2;
            p.modeInfoLabel1 = info;
        });
        // The prefab's factory returns the root built above, so the panel that enters the engine
        // is the same object the returned record refers to.
        engine.Instantiate(new Prefab("panel", _ => root));
        return new Panel(script, image, title, desc, desc2, info, rect);
    }

    private static void AssertSelected(Panel p, bool selected)
    {
        // The factor a drives every expected value: selected gives gray 0, a white title, alpha 1
        // and size 420; deselected gives gray 1, a black title, alpha 0 and size 400.
        var a = selected ? 1f : 0f;
        Assert.Equal(1 - a, p.Gray);
        Assert.Equal(new Color(a, a, a, 1), p.Title.Color);
        Assert.Equal(a, p.Desc.Color.A);
        Assert.Equal(a, p.Desc2.Color.A);
        if (p.Info is not null) Assert.Equal(a, p.Info.Color.A);
        Assert.Equal(400 + 20 * a, p.Rect.SizeDelta.X);
        Assert.Equal(400 + 20 * a, p.Rect.SizeDelta.Y);
    }

    [Fact]
    public void Endless_opens_animating_into_selection_and_rescue_starts_deselected_at_once()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var endless = MakePanel(engine, 1, withInfo: true);
        var rescue = MakePanel(engine, 2, withInfo: false);
        engine.StepFrames();
        AssertSelected(rescue, false);
        // After one frame the width may have grown by 5 of its 20 units at most, which tells an
        // animation from a jump to 420.
        Assert.InRange(endless.Rect.SizeDelta.X, 400f, 405f);

        engine.StepSeconds(0.34f);
        AssertSelected(endless, true);
        AssertSelected(rescue, false);
    }

    [Fact]
    public void Two_switches_within_the_animation_end_in_the_second_ones_states()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var endless = MakePanel(engine, 1, withInfo: true);
        var rescue = MakePanel(engine, 2, withInfo: true);
        // Long enough for the opening animation to finish, so the switches below start from
        // settled states.
        engine.StepSeconds(0.4f);

        rescue.Script.SelectPanel(true);
        endless.Script.SelectPanel(false);
        engine.StepSeconds(0.1f);
        // A gray strictly between the end values proves that the first switch is still running
        // when the second one comes.
        Assert.InRange(rescue.Gray, 0.2f, 0.8f);
        endless.Script.SelectPanel(true);
        rescue.Script.SelectPanel(false);
        engine.StepSeconds(0.4f);
        AssertSelected(endless, true);
        AssertSelected(rescue, false);
    }

    [Fact]
    public void Grayscale_routes_through_each_pictures_own_material()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var endless = MakePanel(engine, 1, withInfo: false);
        var rescue = MakePanel(engine, 2, withInfo: false);
        engine.StepSeconds(0.4f);
        // With a shared material the last write would set the gray of both pictures, and they
        // could not show 0 and 1 at the same time.
        Assert.NotSame(endless.Picture.Material, rescue.Picture.Material);
        Assert.Equal(0f, endless.Picture.GrayscaleAmount);
        Assert.Equal(1f, rescue.Picture.GrayscaleAmount);
    }

    [Fact]
    public void A_hidden_panel_takes_its_end_state_at_once()
    {
        var engine = new Engine(new EngineOptions { Log = Log.Silent() });
        var endless = MakePanel(engine, 1, withInfo: false);
        var rescue = MakePanel(engine, 2, withInfo: true);
        engine.StepSeconds(0.4f);
        rescue.Script.GameObject.SetActive(false);
        endless.Script.GameObject.SetActive(false);
        rescue.Script.SelectPanel(true);
        endless.Script.SelectPanel(false);
        // No frame is stepped after SelectPanel, so the end state has to be set within the call
        // itself.
        AssertSelected(rescue, true);
        AssertSelected(endless, false);
    }
}
