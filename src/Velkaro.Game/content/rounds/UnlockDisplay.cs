/*
 * Builds the unlock panel under a canvas and hands it to QF_Logic as characterManagerGO. Build
 * gives the icon, text and fanfare to QF_CharactersManager, and the graphics to BannerRig. The
 * Animator uses one lazily made controller, in which UnlockTrigger enters Show and the end of Show
 * leads back to Hidden.
 */
using Velkaro.Game.Characters;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Rounds;

/// <summary>
/// The unlock display: after the boss falls, the new character's icon and a line of text swell in over
/// the map with a fanfare, hold, and fade.
/// </summary>
public static class UnlockDisplay
{
    /// <summary>
    /// This is the length of the Show state, so changing it changes how long the whole banner runs.
    /// </summary>
    public const float ShowSeconds = 4;

    public static void Build(GameObject canvas, QF_Logic logic)
    {
        var display = Ui.Rect(canvas, "UnlockDisplay", new(0.5f, 0.5f), new(0, 20), new(460, 250));
        // No border: the rig fades fill colours only.
        var panel = Ui.Panel(display, new Color(0.06f, 0.06f, 0.08f, 0.9f), 18);
        var icon = Ui.Rect(display, "CharacterIcon", new(0.5f, 1), new(0, -18), new(150, 150), pivot: new(0.5f, 1));
        var iconImage = icon.AddComponent<Image>();
        // The text is anchored to the bottom edge and its top lies at 22 + 56 = 78. The icon ends
        // 18 + 150 = 168 below the top of the 250 high panel, which leaves 4 units between them.
        var text = Ui.Rect(display, "UnlockText", new(0.5f, 0), new(0, 22), new(440, 56), pivot: new(0.5f, 0));
        var label = Ui.Text(text, "NEW CHARACTER UNLOCKED!", 30, new Color(1f, 0.85f, 0.3f));
        label.Outline = new Color(0, 0, 0, 0.9f);

        display.AddComponent<Animator>(a => a.Controller = Animation.Value);
        display.AddComponent<BannerRig>(r => r.graphics = [panel, iconImage, label]);
        display.AddComponent<AudioSource>(s => s.Volume = 0.8f);
        display.AddComponent<QF_CharactersManager>(m =>
        {
            m.characterIcon = icon;
            m.unlockText = text;
            m.unlockSound = RoundMusic.UnlockSound;
        });
        logic.characterManagerGO = display;
    }

    private static readonly Lazy<AnimatorController> Animation = new(() =>
    {
        var c = new AnimatorController("UnlockDisplay").AddTrigger(QF_CharactersManager.UnlockTrigger);
        var layer = c.AddLayer("Base");
        var hidden = layer.AddState("Hidden", 1, loop: true);
        var show = layer.AddState("Show", ShowSeconds, loop: false);
        // AllowingSelf lets a second unlock restart the display while Show is still running.
        layer.AddAnyStateTransition(show).If(QF_CharactersManager.UnlockTrigger).AllowingSelf();
        show.AddTransition(hidden).AfterExitTime(1);
        return c;
    });
}
