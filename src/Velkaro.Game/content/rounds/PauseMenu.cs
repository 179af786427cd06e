/*
 * Builds the pause overlay and leaves its showing and hiding to an animator that moves between
 * Hidden, Showing, Shown and Hiding. The triggers are named by QF_PauseManager and the states by
 * PauseMenuRig, so the graph, the manager and the rig depend on the same constants. Build leaves
 * the finished menu in logic.pauseManagerGO for the round logic.
 */
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;

namespace Velkaro.Game.Content.Rounds;

/// <summary>
/// The pause menu on the big screen: the picture dims, "PAUSED" and a line telling where the choice is
/// made. It fades in and out in unscaled time, since game time stands still while it shows.
/// </summary>
public static class PauseMenu
{
    public const float FadeSeconds = 0.25f;

    public static void Build(GameObject canvas, QF_Logic logic)
    {
        var menu = Ui.Fill(canvas, "PauseMenu");
        var dimmer = Ui.Image(menu, new Color(0.02f, 0.02f, 0.04f, 0.75f));
        var title = Ui.Text(Ui.Rect(menu, "Title", new(0.5f, 0.5f), new(0, 30), new(700, 100)), "PAUSED", 84, Color.White);
        title.Outline = new Color(0, 0, 0, 0.9f);
        var hint = Ui.Text(Ui.Rect(menu, "Hint", new(0.5f, 0.5f), new(0, -40), new(800, 34)),
            "RESUME or BACK TO MENU on the phone that paused", 24, new Color(0.92f, 0.92f, 0.9f));
        hint.Outline = new Color(0, 0, 0, 0.8f);

        menu.AddComponent<Animator>(a =>
        {
            a.Controller = Animation.Value;
            a.UpdateMode = AnimatorUpdateMode.UnscaledTime;
        });
        // Anything new on the menu has to join this list for the rig to reach it.
        menu.AddComponent<PauseMenuRig>(r => r.graphics = [dimmer, title, hint]);
        menu.AddComponent<QF_PauseManager>();
        logic.pauseManagerGO = menu;
    }

    private static readonly Lazy<AnimatorController> Animation = new(() =>
    {
        var c = new AnimatorController("PauseMenu")
            .AddTrigger(QF_PauseManager.PauseTrigger)
            .AddTrigger(QF_PauseManager.ResumeTrigger);
        var layer = c.AddLayer("Base");
        // The resting states loop, while the fades play once and move on at exit time 1, their
        // end.
        var hidden = layer.AddState(PauseMenuRig.Hidden, 1, loop: true);
        var showing = layer.AddState(PauseMenuRig.Showing, FadeSeconds, loop: false);
        var shown = layer.AddState(PauseMenuRig.Shown, 1, loop: true);
        var hiding = layer.AddState(PauseMenuRig.Hiding, FadeSeconds, loop: false);
        hidden.AddTransition(showing).If(QF_PauseManager.PauseTrigger);
        // A pause during the fade-out turns straight back to Showing, without passing Hidden. In
        // the same way, a resume during the fade-in goes to Hiding without waiting for Shown.
        hiding.AddTransition(showing).If(QF_PauseManager.PauseTrigger);
        showing.AddTransition(shown).AfterExitTime(1);
        showing.AddTransition(hiding).If(QF_PauseManager.ResumeTrigger);
        shown.AddTransition(hiding).If(QF_PauseManager.ResumeTrigger);
        hiding.AddTransition(hidden).AfterExitTime(1);
        return c;
    });
}
