/*
 * Builds the round interface under one canvas and stores its parts in fields of QF_Logic, through
 * which the round logic reaches them. The start texts, the game-over pieces and the wave counter
 * begin switched off. Build comes first and AddFade last, because later children of the canvas are
 * drawn over earlier ones. The sounds hang under the logic object instead of the canvas, and the
 * skull prefabs and the banner's animator graph are static, so repeated builds share them.
 */
using System.Numerics;
using Velkaro.Game.Presentation;
using Velkaro.Game.Session;
using Velkaro.Game.Zombies;
using Velkaro.Platform.Animation;
using Velkaro.Platform.Audio;
using Velkaro.Platform.Core;
using Velkaro.Platform.Rendering;
using Velkaro.Platform.UI;

namespace Velkaro.Game.Content.Rounds;

/// <summary>
/// The lobby's round interface: the mode select with its two panels, the start text, the game-over
/// text and ribbon, the wave counter and banner, the sounds and music, and the full-screen fade.
/// </summary>
public static class RoundInterface
{
    private static readonly Color Title = Color.White;
    private static readonly Color Body = new(0.92f, 0.92f, 0.9f);

    /// <summary>Builds the round interface under the canvas and hands the controller its references.</summary>
    public static void Build(GameObject canvas, GameObject logicObject, QF_Logic logic)
    {
        ModeSelect(canvas, logic);
        StartTexts(canvas, logic);
        GameOver(canvas, logic);
        WaveCounter(canvas, logic);
        Sounds(logicObject, logic);
    }

    // The mode cards share the bottom band with the join banner, below the characters' feet, so
    // nothing covers a character and the cards' texts stay clear of the banner.
    public static readonly Vector2 CardSize = new(300, 128);
    /// <summary>
    /// Units a chosen card gains. ModeSelect leaves room for it around the cards, and each panel
    /// script receives it as selectedGrowth, so the two stay in step.
    /// </summary>
    public const float CardGrowth = 12;

    private static void ModeSelect(GameObject canvas, QF_Logic logic)
    {
        // 648 wide: two cards of 300, three growths of 12 and a gap of 12. The height of 140 holds
        // a card of 128 grown by 12.
        var panel = Ui.Rect(canvas, "ModeSelectPanel", new(0, 0), new(12, 8), new(2 * CardSize.X + 3 * CardGrowth + 12, CardSize.Y + CardGrowth), pivot: new(0, 0));
        // Half the width of a grown card, 156. Endless is centred there and Rescue at 480, so even
        // grown they span 0 to 312 and 324 to 636 and keep 12 between them.
        var half = CardSize.X / 2 + CardGrowth / 2;
        var endless = ModePanel(panel, "EndlessPanel", new(half, 0), GameMode.Endless, ModePictures.Endless,
            "ENDLESS", "Hold out against a horde that never ends.", "Every kill makes the next wave harder.",
            "Best team score goes on the board", unlockedCount: false);
        var rescue = ModePanel(panel, "RescuePanel", new(3 * half + 12, 0), GameMode.Rescue, ModePictures.Rescue,
            "RESCUE", "Survive three waves on three maps,", "then bring down the boss.",
            "Beat the boss to unlock a character", unlockedCount: true);
        logic.ModeSelectPanel = panel;
        // Goes under the canvas and not under the panel, so the prompt can stay when the panel is
        // switched off.
        LobbyPromptText.Build(canvas);
        logic.gameModePanel_Endless = endless.panel;
        logic.gameModePanel_Rescue = rescue.panel;
        // Rescue alone asks for the count; the Endless card returns null in its place, and that is
        // not passed on.
        logic.rescueUnlockedNumberGO = rescue.unlocked;
    }

    private static (GameObject panel, GameObject? unlocked) ModePanel(GameObject parent, string name, Vector2 at, GameMode mode, Picture picture,
        string title, string line1, string line2, string info1, bool unlockedCount)
    {
        // Anchored at its bottom centre, so the selected card grows up and sideways, never off the band.
        var go = Ui.Rect(parent, name, new(0, 0), at, CardSize, pivot: new(0.5f, 0));
        Ui.Panel(go, new Color(0.08f, 0.08f, 0.1f, 0.92f), 12).BorderWidth = 2;
        // Relies on Ui.Panel having put a FilledRect on the card; without one this lookup would
        // fail.
        go.GetComponent<FilledRect>()!.BorderColor = new Color(1, 1, 1, 0.25f);

        var pictureGo = Ui.Rect(go, "Picture", new(0, 1), new(10, -8), new(112, 84), pivot: new(0, 1));
        pictureGo.AddComponent<Image>(i =>
        {
            i.Picture = picture;
            i.PreserveAspect = true;
            // A new material for each card, because the grayscale value is set on the material:
            // with a shared one, both pictures would change together.
            i.Material = new Material("Grayscale");
            i.Material.SetFloat(U_GrayscaleScript.GrayscaleProperty, 0);
        });
        pictureGo.AddComponent<U_GrayscaleScript>();

        // 160 wide and 92 high, to the right of the picture, which ends at x 122. Three rows of 30
        // start at 0, 31 and 62 and so fill the 92, ending 2 above the info line at the bottom.
        var text = Ui.Rect(go, "Text", new(1, 1), new(-8, -8), new(CardSize.X - 140, CardSize.Y - 36), pivot: new(1, 1));
        var titleLabel = Ui.Text(Ui.Rect(text, "Title", new(0.5f, 1), Vector2.Zero, new(CardSize.X - 140, 30), pivot: new(0.5f, 1)), title, 26, Title, TextAlignment.MiddleLeft);
        titleLabel.Outline = new Color(0, 0, 0, 0.6f);
        var desc1 = Ui.Text(Ui.Rect(text, "Description1", new(0.5f, 1), new(0, -31), new(CardSize.X - 140, 30), pivot: new(0.5f, 1)), line1, 13, Body, TextAlignment.MiddleLeft);
        var desc2 = Ui.Text(Ui.Rect(text, "Description2", new(0.5f, 1), new(0, -62), new(CardSize.X - 140, 30), pivot: new(0.5f, 1)), line2, 13, Body, TextAlignment.MiddleLeft);
        var infoColor = new Color(1f, 0.8f, 0.3f);
        var infoLabel1 = Ui.Text(Ui.Rect(go, "Info1", new(0, 0), new(10, 4), new(CardSize.X - 80, 22), pivot: new(0, 0)), info1, 14, infoColor, TextAlignment.MiddleLeft);
        // Both stay null on a card without a count, so the panel script has to cope with a missing
        // second info label.
        TextLabel? infoLabel2 = null;
        GameObject? unlocked = null;
        if (unlockedCount)
        {
            // The master's unlocked characters against all there are ("8/40"), faded with the panel.
            unlocked = Ui.Rect(go, "UnlockedNumber", new(1, 0), new(-10, 4), new(70, 22), pivot: new(1, 0));
            infoLabel2 = Ui.Text(unlocked, "0/0", 16, infoColor, TextAlignment.MiddleRight);
        }
        go.AddComponent<GMPanelScript>(p =>
        {
            // The panel keeps the enum's number, so renumbering GameMode changes the cards' ids.
            p.gameModeID = (int)mode;
            p.modeNameLabel = titleLabel;
            p.modeDescLabel = desc1;
            p.modeDescLabel2 = desc2;
            p.modeInfoLabel1 = infoLabel1;
            p.modeInfoLabel2 = infoLabel2;
            p.unselectedSize = CardSize;
            p.selectedGrowth = CardGrowth;
            // Readable on the card's dark gray when not chosen; white when chosen.
            p.unselectedTitleShade = 0.62f;
        });
        return (go, unlocked);
    }

    private static void StartTexts(GameObject canvas, QF_Logic logic)
    {
        var start = Ui.Rect(canvas, "StartText", new(0.5f, 0.5f), new(-5, 70), new(800, 90));
        // Hidden three times over: the colour has alpha 0, the label is disabled and its object is
        // inactive. Code that shows the text has to undo all three; the same goes for the line
        // below it.
        var label = Ui.Text(start, "SURVIVE!", 78, new Color(0.95f, 0.2f, 0.15f, 0));
        label.Outline = new Color(0, 0, 0, 0.8f);
        label.Enabled = false;
        start.SetActive(false);

        var sub = Ui.Rect(canvas, "StartSubText", new(0.5f, 0.5f), new(-8, 0), new(800, 44));
        var subLabel = Ui.Text(sub, "KILL AS MANY ZOMBIES AS YOU CAN", 30, new Color(1, 1, 1, 0));
        subLabel.Outline = new Color(0, 0, 0, 0.8f);
        subLabel.Enabled = false;
        sub.SetActive(false);

        logic.StartText = start;
        logic.StartSubText = sub;
    }

    private static void GameOver(GameObject canvas, QF_Logic logic)
    {
        // Made before the text at the same spot, so that "GAME OVER" is drawn over the ribbon.
        var ribbon = Ui.Rect(canvas, "GameOverRibbon", new(0.5f, 0.5f), new(0, 40), new(ReferenceScreen.Width, 120));
        Ui.Image(ribbon, new Color(0.45f, 0.02f, 0.02f, 0.85f));
        ribbon.SetActive(false);

        var text = Ui.Rect(canvas, "GameOverText", new(0.5f, 0.5f), new(0, 40), new(800, 110));
        Ui.Text(text, "GAME OVER", 92, Color.White).Outline = new Color(0, 0, 0, 0.9f);
        text.SetActive(false);

        logic.GameOverRibbon = ribbon;
        logic.GameOverText = text;
    }

    private static readonly Prefab SkullFull = Skull("SkullFull", new Color(1, 1, 1, 1));
    private static readonly Prefab SkullFade = Skull("SkullFade", new Color(1, 1, 1, 0.25f));

    /// <summary>
    /// Both skulls share one picture and differ only in tint: alpha 1 for the full one, 0.25 for
    /// the faded one.
    /// </summary>
    private static Prefab Skull(string name, Color tint) => new(name, e =>
    {
        var go = new GameObject(e, name);
        // One unit per pixel of the 48-pixel icon. WaveCounter uses the same 48 for its width, so
        // change them together.
        go.AddComponent<RectTransform>().SizeDelta = new Vector2(48, 48);
        go.AddComponent<Image>(i =>
        {
            i.Picture = ModePictures.SkullPicture;
            i.Color = tint;
        });
        return go;
    });

    private static void WaveCounter(GameObject canvas, QF_Logic logic)
    {
        // Left active, unlike the counter: between waves the banner rests in its animator's Hidden
        // state.
        var banner = Ui.Rect(canvas, "WaveBanner", new(0.5f, 0.5f), new(0, 60), new(ReferenceScreen.Width, 110));
        var band = Ui.Image(banner, new Color(0, 0, 0, 0.6f));
        var bannerText = Ui.Text(Ui.Fill(banner, "Text"), "", 72, new Color(1f, 0.85f, 0.2f));
        bannerText.Outline = new Color(0, 0, 0, 0.9f);
        banner.AddComponent<Animator>(a => a.Controller = BannerAnimation());
        banner.AddComponent<BannerRig>(r => r.graphics = [band, bannerText]);

        // Room for three skulls of 48 with two gaps of 8, 160 in all; the gap has to match the
        // layout group's Spacing.
        var counter = Ui.Rect(canvas, "WaveNumber", new(0.5f, 1), new(0, -70), new(3 * 48 + 2 * 8, 48), pivot: new(0.5f, 1));
        counter.AddComponent<HorizontalLayoutGroup>(g => g.Spacing = 8);
        counter.AddComponent<WaveNumberScript>(w =>
        {
            w.skullFull = SkullFull;
            w.skullFade = SkullFade;
            w.waveBannerGO = banner;
            w.waveBannerTextUI = bannerText;
        });
        counter.SetActive(false);
        logic.WaveNumberGO = counter;
    }

    private static readonly Lazy<AnimatorController> Banner = new(() =>
    {
        var c = new AnimatorController("WaveBanner").AddTrigger(WaveNumberScript.ShowBannerTrigger);
        var layer = c.AddLayer("Base");
        var hidden = layer.AddState("Hidden", 1, loop: true);
        var show = layer.AddState("Show", 3, loop: false);
        // Starts from any state, and AllowingSelf lets a new trigger restart the three seconds
        // while a banner is still showing. Without it, a wave that came early would not get its
        // full time.
        layer.AddAnyStateTransition(show).If(WaveNumberScript.ShowBannerTrigger).AllowingSelf();
        show.AddTransition(hidden).AfterExitTime(1);
        return c;
    });

    private static AnimatorController BannerAnimation() => Banner.Value;

    private static void Sounds(GameObject logicObject, QF_Logic logic)
    {
        // Gives each sound a child object of its own, since the logic's fields hold objects and
        // not audio sources.
        GameObject Source(string name, AudioClip clip, bool loop, float volume)
        {
            var go = logicObject.CreateChild(name);
            go.AddComponent<AudioSource>(s =>
            {
                s.Clip = clip;
                s.Loop = loop;
                s.Volume = volume;
            });
            return go;
        }

        logic.lobbySoundGO = Source("LobbyMusic", RoundMusic.LobbySong, loop: true, volume: 0.5f);
        logic.selectModeSoundGO = Source("SelectModeSound", RoundMusic.SelectModeSound, loop: false, volume: 0.8f);
        logic.changeModeSoundGO = Source("ChangeModeSound", RoundMusic.ChangeModeSound, loop: false, volume: 0.8f);
        // Handed over as clips without a source here, so the logic has to find something to play
        // them on.
        logic.gameOverSound = RoundMusic.GameOverSound;
        logic.defaultLevelSongs = RoundMusic.LevelSongs;
    }

    /// <summary>The full-screen fade with the scene fader; add it last so it covers everything.</summary>
    public static void AddFade(GameObject canvas)
    {
        var fade = Ui.Fill(canvas, "SceneFade");
        // The image is disabled, not the object, so nothing is drawn while the fader component
        // beside it stays active and can enable the image when a fade begins.
        var overlay = fade.AddComponent<Image>(i =>
        {
            i.Color = Color.Black;
            i.Enabled = false;
        });
        fade.AddComponent<QF_SceneFader>(f => f.fadeOutUIImage = overlay);
    }
}
