/*
 * Builds the game's whole portrait interface in code as one canvas tree and returns the pieces
 * other services need. Hud.Build makes the canvas and its UI manager, then adds the layers from
 * back to front, since a later sibling draws over an earlier one and gets the tap first. GunIcon,
 * Toggle and UpgradeRow build the repeated parts for it. Build leaves its results in two places:
 * fields of the UI manager, filled as each control is made, and a HudParts record, from which
 * GameScene wires the game data and the level flow. The pause, result and settings buttons get no
 * click listeners here, so a new button there also needs a HudParts entry and wiring in GameScene.
 */
using System.Numerics;
using Halyard.Engine;
using Halyard.Main;
using Halyard.Runner;
using Halyard.Tools;
using Halyard.Tools.UpgradeSystem;

namespace Halyard.Content;

/// <summary>What the HUD builder hands to the scene's services.</summary>
public sealed class HudParts
{
    /// <summary>
    /// Root of everything built here. GameScene adds just this object to the scene, and the rest
    /// comes along as its descendants. Required members make the compiler reject a HudParts that
    /// leaves one out.
    /// </summary>
    public required SceneObject Canvas;
    public required UIManager Manager;
    /// <summary>
    /// Left to right, in slot order. GameScene hands this same list to GameData.slots, so
    /// reordering it changes which slot an index means.
    /// </summary>
    public required List<SceneObject> SkillSlots;
    public required SceneObject StartPanel;
    /// <summary>
    /// Active when Build returns, like the start panel; the pause panel, result panel, settings
    /// layer and steering hint come back inactive and need someone to show them.
    /// </summary>
    public required SceneObject RunHud;
    public required SceneObject PausePanel;
    public required SceneObject ResultPanel;
    public required UIText ResultText;
    public required UIButton StartButton;
    public required UIButton PauseButton;
    public required UIButton ResumeButton;
    public required UIButton RestartButton;
    public required UIButton PauseSettingsButton;
    public required UIButton NextButton;
    /// <summary>
    /// The whole layer, blocker included, not just the visible panel: toggling the panel alone
    /// would leave the full-screen blocker in place.
    /// </summary>
    public required SceneObject SettingsLayer;
    public required SceneObject SteerHint;
    public required UIRect SteerHand;

    /// <summary>
    /// The gear in the top bar. PauseSettingsButton is the other way into the settings; GameScene
    /// passes both to LevelFlow, that one under the name SettingsButton.
    /// </summary>
    public required UIButton SettingsGearButton;

    /// <summary>The panel's gear and close control, and the blocker around the panel.</summary>
    public required List<UIButton> SettingsCloseButtons;

    /// <summary>The pause panel's developer button that keeps a replay of the level (shown with the developer option on).</summary>
    public UIButton? SaveReplayButton;
    /// <summary>
    /// In card order. GameScene searches it by upgradeName to attach the extra MPH action.
    /// </summary>
    public required List<UpgradeButton> Upgrades;
}

/// <summary>
/// The portrait HUD: the top bar (settings, level, money), the evolution bar with gun icons, the
/// skill icons, the start screen with the upgrade buttons and the tap hint, the merge board's buy and
/// apply buttons with the tutorial hand, the settings and pause panels and the result panel.
/// </summary>
public static class Hud
{
    private static readonly Color Ink = Palette.TextDark;

    /// <summary>
    /// Builds the tree without adding it to a scene; the caller does that with HudParts.Canvas. The
    /// sprite and asset services must already be registered on the runtime, because sprites and
    /// upgrade records are fetched during the build. Tuning supplies just the merge board's prices
    /// and their growth. Moving a block that creates a direct child of the canvas changes what it
    /// covers and which control gets a tap.
    /// </summary>
    public static HudParts Build(Runtime rt, GameTuning tuning)
    {
        var sprites = rt.Service<NamedAssets<Sprite>>();
        var canvasObj = new SceneObject("Canvas");
        canvasObj.AddComponent(new UICanvas { UseSafeArea = true });
        var canvas = canvasObj.Transform;
        var managerObj = new SceneObject("UI Manager", canvas);
        // Made before the panels because the code below stores texts, buttons and toggles in its
        // fields as it creates them.
        var manager = managerObj.AddComponent(new UIManager());

        // The start panel sits lowest: its full-screen button takes every tap the other controls do not.
        var startPanel = Ui.Element("Start Panel", UIRect.Stretch(), canvas);
        var startButtonObj = Ui.Element("Tap Area", UIRect.Stretch(), startPanel.Transform);
        var startButton = startButtonObj.AddComponent(new UIButton());
        // Above the vehicle, over the empty track, clear of the upgrade cards.
        var hint = Ui.Element("Tap Hint", UIRect.At(UIAnchor.Center, new Vector2(0, 40), new Vector2(420, 70)), startPanel.Transform);
        // RaycastTarget = false lets a tap on the words reach the full-screen button underneath.
        // Labels and icons laid over buttons throughout the HUD do the same, so that decoration
        // never swallows a click.
        hint.AddComponent(new UIText { Text = "TAP TO START", FontSize = 44, Bold = true, OutlineWidth = 3.5f, RaycastTarget = false });
        hint.AddComponent(new Pulse());
        // Comes after the tap area under the same parent, so a tap on a card buys an upgrade
        // instead of starting the run.
        var upgrades = UpgradeRow(rt, startPanel.Transform, sprites);

        // Covers the screen above the start panel but carries no graphic or button of its own, so
        // taps between its controls still fall through to the start button.
        var runHud = Ui.Element("Run HUD", UIRect.Stretch(), canvas);
        var top = Ui.Element("Top Bar", UIRect.Band(UIAnchor.Top, 96), runHud.Transform);
        var settingsButton = Ui.Element("Settings Button", UIRect.At(UIAnchor.Left, new Vector2(18, 0), new Vector2(68, 68)), top.Transform);
        settingsButton.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 20, ShadowColor = new Color(0, 0, 0, 0.25f) });
        settingsButton.AddComponent(new UIImage { Sprite = sprites.Get("Gear Icon"), RaycastTarget = false });
        var settingsClick = settingsButton.AddComponent(new UIButton());
        var level = Ui.Element("Level Text", UIRect.At(UIAnchor.Center, new Vector2(-10, 0), new Vector2(190, 70)), top.Transform);
        manager.levelText = level.AddComponent(new UIText { Text = "Level 1", FontSize = 46, Bold = true, OutlineWidth = 3f, RaycastTarget = false });
        var money = Ui.Element("Money", UIRect.At(UIAnchor.Right, new Vector2(-14, 0), new Vector2(160, 60)), top.Transform);
        money.AddComponent(new UIRoundedImage { Color = new Color(0, 0, 0, 0.45f), CornerRadius = -1, RaycastTarget = false });
        var coin = Ui.Element("Coin", UIRect.At(UIAnchor.Left, new Vector2(6, 0), new Vector2(48, 48)), money.Transform);
        coin.AddComponent(new UIImage { Sprite = sprites.Get("Coin"), RaycastTarget = false });
        // The left inset of 58 clears the coin, which ends at 6 + 48 = 54. That leaves 160 - 58 -
        // 14 = 88 for the digits, hence ShrinkToFit for large balances.
        var amount = Ui.Element("Money Text", UIRect.Stretch(58, 0, 14, 0), money.Transform);
        manager.moneyText = amount.AddComponent(new UIText { Text = "0", FontSize = 36, Bold = true, Alignment = TextAlignment.Right, ShrinkToFit = true, RaycastTarget = false });
        manager.moneyText.ReserveChars(NumberText.MaxChars); // the first pickup writes the balance into kept characters
        var pauseButtonObj = Ui.Element("Pause Button", UIRect.At(UIAnchor.TopLeft, new Vector2(18, -104), new Vector2(56, 56)), runHud.Transform);
        pauseButtonObj.AddComponent(new UIRoundedImage { Color = new Color(1, 1, 1, 0.9f), CornerRadius = 16 });
        var pauseButton = pauseButtonObj.AddComponent(new UIButton());
        Ui.Label(pauseButtonObj.Transform, "II", 30, Ink, outline: 0f);

        // Evolution bar and skill icons.
        // The bar and the skill icons keep their portrait width, centred, in any window.
        var xp = Ui.Element("Evolution Bar", Ui.Corner(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(30, -104), new Vector2(420, 64)), runHud.Transform);
        // Insets of 70 keep the bar clear of the 64 wide gun icons at both ends: 420 - 140 = 280
        // wide, with 6 between bar and icon. It only displays progress, so it is not interactable
        // and has no handle.
        var slider = Ui.Element("Bar", UIRect.Stretch(70, 18, 70, 18), xp.Transform).AddComponent(new UISlider { Interactable = false, FillColor = Palette.Currency, ShowHandle = false });
        var current = GunIcon(xp.Transform, "Current Gun", UIAnchor.Left, Palette.Vehicle);
        var next = GunIcon(xp.Transform, "Next Gun", UIAnchor.Right, Color.FromHex("#A855F7"));
        xp.AddComponent(new XPBar { Slider = slider, CurrentGunImage = current, NextGunImage = next });
        // Holds the transform of the whole evolution bar, icons included, not the UISlider inside
        // it; XPBar has the slider.
        manager.slider = xp.Transform;
        var skills = Ui.Element("Skill Tree", Ui.Corner(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0, -176), new Vector2(320, 52)), runHud.Transform);
        var slots = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            // Slots are 48 wide at a step of 56, so slot 2 starts at 112, 8 past the end of slot 1
            // at 104.
            var slot = Ui.Element($"Skill Slot {i}", UIRect.At(UIAnchor.Left, new Vector2(i * 56, 0), new Vector2(48, 48)), skills.Transform);
            // The white plate starts disabled, so a slot shows nothing until it is switched on.
            slot.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 12, Enabled = false, RaycastTarget = false });
            Fx.Player(slot, Fx.Punch(slot.Transform, 0.3f, 0.3f));
            slots.Add(slot);
        }
        manager.skillTree = skills.Transform;

        // The first play's steering hint (shown by the level flow's steer hint until the player drags).
        // Under the vehicle, on the empty track behind it: clear of the car and of what comes ahead.
        var steer = Ui.Element("Steer Hint", UIRect.At(UIAnchor.Bottom, new Vector2(0, 50), new Vector2(440, 190)), runHud.Transform);
        Ui.Label(steer.Transform, "DRAG TO STEER", 40, Color.White, rect: UIRect.Band(UIAnchor.Top, 60));
        // A separate element inside the hint, handed out as SteerHand so that SteerHint can move
        // the hand without moving the words.
        var steerHand = Ui.Element("Hand", UIRect.At(UIAnchor.Bottom, new Vector2(0, 10), new Vector2(96, 96)), steer.Transform);
        steerHand.AddComponent(new UIImage { Sprite = sprites.Get("Hand"), RaycastTarget = false });
        steer.SetActive(false);

        // Merge board controls: buy, apply and the tutorial hand.
        var buy = Ui.Element("Buy Button", UIRect.At(UIAnchor.Bottom, new Vector2(-110, 18), new Vector2(220, 104)), canvas);
        buy.AddComponent(new UIRoundedImage { Color = Palette.UiGood, CornerRadius = 28, ShadowColor = new Color(0, 0, 0, 0.3f), OutlineColor = Color.White, OutlineWidth = 3 });
        // Opaque when it cannot be used (nothing behind shows through it); grey instead, by its disabled look.
        var buyClick = buy.AddComponent(new UIButton { DisabledColor = Color.White });
        Ui.Label(buy.Transform, "BUY x1", 30, Color.White, outline: 0f, rect: UIRect.Band(UIAnchor.Top, 44, -8));
        var priceText = Ui.Label(buy.Transform, "0", 34, Palette.UiAccent, outline: 2f, rect: UIRect.Band(UIAnchor.Bottom, 48, 10, 40, 20));
        priceText.ReserveChars(NumberText.MaxChars); // a new price on the merge board makes no buffer
        var priceCoin = Ui.Element("Coin", UIRect.At(UIAnchor.BottomLeft, new Vector2(22, 14), new Vector2(38, 38)), buy.Transform);
        priceCoin.AddComponent(new UIImage { Sprite = sprites.Get("Coin"), RaycastTarget = false });
        // Takes the same band as the price text, so it starts hidden; the controller below
        // receives both and can swap them.
        var maxText = Ui.Element("Max", UIRect.Band(UIAnchor.Bottom, 48, 10), buy.Transform);
        maxText.AddComponent(new UIText { Text = "MAX", FontSize = 34, Bold = true, RaycastTarget = false });
        maxText.SetActive(false);
        // The prices are copied into a new list, so whatever the controller does with its list
        // leaves the loaded tuning untouched.
        buy.AddComponent(new BuyButtonController { priceValues = new List<float>(tuning.BuyPrices), priceGrowth = tuning.BuyPriceGrowth, valueText = priceText, maxText = maxText });
        Fx.Player(buy, Fx.Sound(SoundNames.ButtonClick, 0.6f));
        // Two DisabledLook components watch the same button because plate and price need different
        // greys: the price has its own light one to stay readable on the grey plate. The
        // initializer adds to the collection DisabledLook already owns, and GetComponent relies on
        // the rounded image having been added above.
        buy.AddComponent(new DisabledLook { Button = buyClick, Graphics = { buy.GetComponent<UIRoundedImage>()! } });
        buy.AddComponent(new DisabledLook { Button = buyClick, Graphics = { priceText }, Grey = Color.FromHex("#E5E7EB") });
        // Lives on a child, which keeps the refusal's shake and sound apart from the click sound
        // on the button itself. OnRefused plays it.
        var buyRefused = Fx.Child("On Refused", buy.Transform, Fx.UIShake(buy.GetComponent<UIRect>()), Fx.Sound(SoundNames.Refuse, 0.7f));
        buyClick.OnRefused.AddListener(buyRefused.Play);
        // Hidden together with the apply button and the finger: these sit directly on the canvas,
        // outside the start panel and the run HUD, so hiding those panels does not hide them. The
        // UI manager gets references to all three.
        buy.SetActive(false);
        manager.buyButton = buy;

        var apply = Ui.Button(canvas, "Apply Button", UIRect.At(UIAnchor.Bottom, new Vector2(130, 18), new Vector2(200, 104)), "APPLY", Palette.UiAccent, Ink, 36);
        apply.SceneObject.SetActive(false);
        manager.applyButton = apply.SceneObject;

        // Created after the buy button so it draws on top of it. It covers -105 to -15, inside the
        // button's -220 to 0, and ignores raycasts so the player can tap the button through the
        // hand.
        var finger = Ui.Element("Buy Finger", UIRect.At(UIAnchor.Bottom, new Vector2(-60, 30), new Vector2(90, 90)), canvas);
        finger.AddComponent(new UIImage { Sprite = sprites.Get("Hand"), RaycastTarget = false });
        finger.AddComponent(new Pulse { Amount = 0.12f });
        finger.SetActive(false);
        manager.buyButtonFinger = finger;

        // Under the evolution bar's next-gun icon and the skill row, not over them.
        var fps = Ui.Element("FPS Panel", UIRect.At(UIAnchor.TopRight, new Vector2(-14, -238), new Vector2(118, 50)), canvas);
        fps.AddComponent(new UIRoundedImage { Color = new Color(0, 0, 0, 0.5f), CornerRadius = 12, RaycastTarget = false });
        var fpsText = Ui.Label(fps.Transform, "", 18, Color.White, bold: false, outline: 0f);
        fps.AddComponent(new FPSDisplay { Text = fpsText });
        manager.fpsPanel = fps;

        // Pause and result panels.
        var pause = Ui.Element("Pause Panel", UIRect.Stretch(), canvas);
        // The dimming image is not exempted from raycasts as the decorative ones are, so a tap
        // beside the box stops here instead of reaching the HUD or the start button below.
        pause.AddComponent(new UIRoundedImage { Color = new Color(0.05f, 0.07f, 0.15f, 0.6f), CornerRadius = 0 });
        var box = Ui.Element("Box", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(360, 420)), pause.Transform);
        box.AddComponent(new UIPanel());
        Ui.Label(box.Transform, "PAUSED", 48, Color.White, rect: UIRect.Band(UIAnchor.Top, 70, -20));
        var resume = Ui.Button(box.Transform, "Resume", UIRect.At(UIAnchor.Center, new Vector2(0, 50), new Vector2(260, 80)), "RESUME", Palette.UiGood, Color.White);
        var pauseSettings = Ui.Button(box.Transform, "Settings", UIRect.At(UIAnchor.Center, new Vector2(0, -45), new Vector2(260, 80)), "SETTINGS", Palette.UiLight, Ink);
        var restart = Ui.Button(box.Transform, "Restart", UIRect.At(UIAnchor.Center, new Vector2(0, -140), new Vector2(260, 80)), "RESTART", Palette.GateNegative, Color.White);
        // A child of the panel rather than of the box: its top edge at -260 + 32 = -228 lies 18
        // below the box's bottom edge at -210. It stays hidden until the developer option shows
        // it.
        var saveReplay = Ui.Button(pause.Transform, "Save Replay", UIRect.At(UIAnchor.Center, new Vector2(0, -260), new Vector2(360, 64)), "Save replay of this level", Palette.UiLight, Ink, 26);
        saveReplay.SceneObject.SetActive(false);
        pause.SetActive(false);

        var result = Ui.Element("Result Panel", UIRect.Stretch(), canvas);
        result.AddComponent(new UIRoundedImage { Color = new Color(0.05f, 0.07f, 0.15f, 0.45f), CornerRadius = 0 });
        var resultBox = Ui.Element("Box", UIRect.At(UIAnchor.Center, new Vector2(0, 60), new Vector2(400, 360)), result.Transform);
        resultBox.AddComponent(new UIPanel());
        // The bottom inset of 140 keeps wrapped lines off the next button, whose top is at 40 + 90
        // = 130.
        var resultText = Ui.Label(resultBox.Transform, "Level complete!", 40, Color.White, rect: UIRect.Stretch(20, 140, 20, 30));
        resultText.ReserveChars(LevelFlow.ResultChars); // the apply click writes the line into it
        resultText.Wrap = true;
        var nextButton = Ui.Button(resultBox.Transform, "Next", UIRect.At(UIAnchor.Bottom, new Vector2(0, 40), new Vector2(280, 90)), "NEXT LEVEL", Palette.UiGood, Color.White, 38);
        result.SetActive(false);

        // Settings, built last so it draws over the pause and result panels. The layer's full-screen
        // blocker takes every tap outside the panel and closes it, so that tap starts nothing; the panel
        // (placed by the UI manager 20 px in from the left and below the safe top) repeats the gear where
        // it covers the HUD's one, and has a close control of its own.
        var settingsLayer = Ui.Element("Settings Layer", UIRect.Stretch(), canvas);
        var blocker = Ui.Element("Settings Blocker", UIRect.Stretch(), settingsLayer.Transform);
        blocker.AddComponent(new UIRoundedImage { Color = new Color(0.05f, 0.07f, 0.15f, 0.25f), CornerRadius = 0 });
        var blockerClick = blocker.AddComponent(new UIButton());
        var settings = Ui.Element("Settings Panel", Ui.Corner(new Vector2(0, 1), new Vector2(0, 1), new Vector2(20, -20), new Vector2(300, 300)), settingsLayer.Transform);
        settings.AddComponent(new UIPanel { Color = new Color(0.11f, 0.13f, 0.22f, 0.97f) });
        manager.SettingsPanel = settings.GetComponent<UIRect>();
        // Placed so that it falls inside the HUD's gear: with the panel at 20, it covers 28 to 76
        // in both directions, while the 68 wide HUD gear covers 18 to 86 across and 14 to 82 down.
        // The same spot thus opens and closes the settings.
        var panelGear = Ui.Element("Gear", Ui.Corner(new Vector2(0, 1), new Vector2(0, 1), new Vector2(8, -8), new Vector2(48, 48)), settings.Transform);
        panelGear.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 14 });
        Ui.Element("Icon", UIRect.Stretch(4, 4, 4, 4), panelGear.Transform).AddComponent(new UIImage { Sprite = sprites.Get("Gear Icon"), RaycastTarget = false });
        var panelGearClick = panelGear.AddComponent(new UIButton());
        Ui.Label(settings.Transform, "SETTINGS", 30, Color.White, outline: 0f, rect: UIRect.Band(UIAnchor.Top, 50, -8, 60, 60));
        var close = Ui.Element("Close", Ui.Corner(new Vector2(1, 1), new Vector2(1, 1), new Vector2(-8, -8), new Vector2(48, 48)), settings.Transform);
        close.AddComponent(new UIRoundedImage { Color = new Color(1, 1, 1, 0.15f), CornerRadius = -1 });
        var closeClick = close.AddComponent(new UIButton());
        Ui.Label(close.Transform, "X", 28, Color.White, outline: 0f);
        // The callbacks look up CORE.DATA when a switch changes, not now. That matters because
        // GameScene builds the HUD before it creates the game data.
        manager.soundToggle = Toggle(settings.Transform, "Sound", 0, on => CORE.DATA.Sound = on);
        manager.vibrationToggle = Toggle(settings.Transform, "Vibration", 1, on => CORE.DATA.Vibration = on);
        // Besides storing the choice, this shows or hides the counter at once. With no UI manager
        // available only the setting is stored.
        manager.fpsToggle = Toggle(settings.Transform, "FPS", 2, on =>
        {
            CORE.DATA.FPS = on;
            CORE.UIOrNull?.fpsPanel?.SetActive(on);
        });
        manager.HDToggle = Toggle(settings.Transform, "HD", 3, on => CORE.DATA.HD = on);
        settingsLayer.SetActive(false);

        return new HudParts
        {
            Canvas = canvasObj,
            Manager = manager,
            SkillSlots = slots,
            StartPanel = startPanel,
            RunHud = runHud,
            PausePanel = pause,
            ResultPanel = result,
            ResultText = resultText,
            StartButton = startButton,
            PauseButton = pauseButton,
            ResumeButton = resume,
            RestartButton = restart,
            PauseSettingsButton = pauseSettings,
            NextButton = nextButton,
            SettingsLayer = settingsLayer,
            SteerHint = steer,
            SteerHand = steerHand.GetComponent<UIRect>()!,
            SettingsGearButton = settingsClick,
            SettingsCloseButtons = new List<UIButton> { panelGearClick, closeClick, blockerClick },
            SaveReplayButton = saveReplay,
            Upgrades = upgrades,
        };
    }

    /// <summary>
    /// Returns the inner picture, not the icon object, because XPBar works on the images. No sprite
    /// is set here; ShowWithImage gets both picture and frame so the frame can follow the picture.
    /// The picture's inset of 4 equals the outline width, which keeps the gun off the coloured
    /// border.
    /// </summary>
    private static UIImage GunIcon(Transform parent, string name, UIAnchor side, Color color)
    {
        var icon = Ui.Element(name, UIRect.At(side, Vector2.Zero, new Vector2(64, 64)), parent);
        var frame = icon.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 18, OutlineColor = color, OutlineWidth = 4, ShadowColor = new Color(0, 0, 0, 0.2f), RaycastTarget = false });
        var picture = Ui.Element("Image", UIRect.Stretch(4, 4, 4, 4), icon.Transform);
        var image = picture.AddComponent(new UIImage { PreserveAspect = true, RaycastTarget = false });
        icon.AddComponent(new ShowWithImage { Image = image, Frame = frame });
        return image;
    }

    /// <summary>
    /// Adds one settings switch with its name to the left and returns it for the UI manager. The
    /// listener is attached before the switch is returned, so a later change that raises
    /// OnValueChanged reaches onChange, whoever makes it.
    /// </summary>
    private static UIToggle Toggle(Transform panel, string name, int row, Action<bool> onChange)
    {
        // Centre of the row, measured down from the panel's top: row 0 is at -82 and row 3 at
        // -244. With a height of 44, row 3 ends at -266 inside the 300 high panel; a fifth row
        // would end at -320, so the panel must grow with it.
        float y = -82 - row * 54;
        var o = Ui.Element(name + " Toggle", Ui.Corner(new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(-24, y), new Vector2(84, 44)), panel);
        // The name is the switch's child: hiding the switch (the HD one outside debug builds) hides its name too.
        var labelRect = Ui.Corner(new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(-24, 0), new Vector2(160, 40));
        Ui.Label(o.Transform, name, 26, Color.White, bold: false, outline: 0f, rect: labelRect, align: TextAlignment.Left);
        var toggle = o.AddComponent(new UIToggle());
        toggle.OnValueChanged.AddListener(on => onChange(on));
        return toggle;
    }

    /// <summary>
    /// Builds one card per upgrade and returns the buttons in the same order, left to right. It
    /// needs the asset service for the upgrade records.
    /// </summary>
    private static List<UpgradeButton> UpgradeRow(Runtime rt, Transform parent, NamedAssets<Sprite> sprites)
    {
        var assets = rt.Service<AssetDatabase>();
        // The portrait width, centred: in a wide window the cards keep their shape instead of stretching.
        var row = Ui.Element("Upgrades", UIRect.At(UIAnchor.Bottom, new Vector2(0, 40), new Vector2(492, 200)), parent);
        var list = new List<UpgradeButton>();
        // Each name serves as the record's path under Upgrades/, the card's object name and its
        // first label, so renaming one means renaming its record too. GameScene also looks for the
        // upgrade called "MPH".
        string[] names = { "Fire Rate", "Fire Range", "MPH" };
        for (int i = 0; i < names.Length; i++)
        {
            var data = assets.Load<UpgradeData>("Upgrades/" + names[i]);
            // Each card takes a third of the row less 8 on either side: 492 / 3 - 16 = 148 wide,
            // so the middle one runs from 172 to 320. The divisor is fixed at 3 and must change
            // with the number of names, or a fourth card would land outside the row. The f suffix
            // matters, as integer division would give 0 for each left edge.
            var card = Ui.Element(names[i], new UIRect { AnchorMin = new Vector2(i / 3f, 0), AnchorMax = new Vector2((i + 1) / 3f, 1), OffsetMin = new Vector2(8, 0), OffsetMax = new Vector2(-8, 0) }, row.Transform);
            card.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 22, ShadowColor = new Color(0, 0, 0, 0.3f) });
            var button = card.AddComponent(new UIButton());
            var name = Ui.Label(card.Transform, names[i], 24, Ink, outline: 0f, rect: UIRect.Band(UIAnchor.Top, 34, -10));
            var iconObj = Ui.Element("Icon", UIRect.At(UIAnchor.Center, new Vector2(0, 14), new Vector2(70, 70)), card.Transform);
            var icon = iconObj.AddComponent(new UIImage { PreserveAspect = true, RaycastTarget = false });
            var levelText = Ui.Label(card.Transform, "1", 26, Ink, bold: true, outline: 0f, rect: UIRect.Band(UIAnchor.Bottom, 30, 48));
            var priceArea = Ui.Element("Price", UIRect.Band(UIAnchor.Bottom, 40, 8, 14, 14), card.Transform);
            priceArea.AddComponent(new UIRoundedImage { Color = Palette.UiGood, CornerRadius = -1, RaycastTarget = false });
            var price = Ui.Label(priceArea.Transform, "0", 26, Color.White, outline: 0f);
            // Occupies exactly the price pill's band and is drawn over it, so the two are
            // alternatives; UpgradeButton receives both.
            var maxArea = Ui.Element("Max", UIRect.Band(UIAnchor.Bottom, 40, 8, 14, 14), card.Transform);
            maxArea.AddComponent(new UIRoundedImage { Color = Palette.UiGray, CornerRadius = -1, RaycastTarget = false });
            Ui.Label(maxArea.Transform, "MAX", 26, Color.White, outline: 0f);
            var upgrade = card.AddComponent(new UpgradeButton
            {
                Icon = icon,
                LevelText = levelText,
                NameOfUpgradeText = name,
                moneyText = price,
                cardBg = sprites.Get("Card Background"),
                cardGrayBg = sprites.Get("Card Background Gray"),
                button = button,
                priceArea = priceArea,
                maxArea = maxArea,
                UpgradeData = data,
            });
            // The purchase is registered before its effect. The effect does not check whether
            // anything was bought: it relies on a click the player cannot pay for arriving as
            // OnRefused instead.
            button.OnClick.AddListener(upgrade.HandleLevelUp);
            var bought = Fx.Player(card, Fx.Punch(card.Transform, 0.08f, 0.2f), Fx.Sound(SoundNames.ButtonClick, 0.6f));
            button.OnClick.AddListener(bought.Play);
            // Not enough money: the card shakes with a low sound, its price pill grey while out of reach.
            var refused = Fx.Child("On Refused", card.Transform, Fx.UIShake(card.GetComponent<UIRect>()), Fx.Sound(SoundNames.Refuse, 0.7f));
            button.OnRefused.AddListener(refused.Play);
            // Greys the price pill alone, so the card keeps its own background. It must come after
            // the pill's rounded image has been added, since GetComponent looks it up here.
            card.AddComponent(new DisabledLook { Button = button, Graphics = { priceArea.GetComponent<UIRoundedImage>()! } });
            list.Add(upgrade);
        }
        return list;
    }
}
