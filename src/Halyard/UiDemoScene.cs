/*
 * Fills a scene with a fixed HUD over the demo world, using literal sample values instead of game
 * state. Build runs the world's own builder first, then adds one canvas object to the scene and
 * hands its transform to a method for each HUD section. Those methods create their objects through
 * Element, which parents them at once, so the canvas carries the whole tree into the scene. Label
 * puts text on top of that, and two methods paint sprites pixel by pixel. Once built, the HUD
 * reacts through the listeners set here and the two small components at the end.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.App;

/// <summary>
/// The demo world with a HUD over it, to look at the UI until the game's own HUD exists: the top bar
/// (settings button, level label, money counter), the evolution bar with gun icons, skill icons, a
/// settings panel with toggles and a slider, upgrade cards, a level-end bar and a world sprite.
/// </summary>
internal static class UiDemoScene
{
    private static readonly Color Gold = new(1f, 0.78f, 0.2f);
    private static readonly Color Ink = new(0.1f, 0.12f, 0.2f);

    /// <summary>
    /// The sections are stacked by hand-picked offsets, so changing one height means moving its
    /// neighbours. Counted down from the top edge, the top bar takes 0 to 96, the evolution bar 104
    /// to 168 and the skill row 176 to 232, with 8 units between them.
    /// </summary>
    public static void Build(Scene scene)
    {
        DemoScene.Build(scene);
        AddCoinSprite(scene);

        var canvasObject = new SceneObject("Canvas");
        canvasObject.AddComponent(new UICanvas { UseSafeArea = true });
        scene.Add(canvasObject);
        var canvas = canvasObject.Transform;

        TopBar(canvas);
        EvolutionBar(canvas);
        SkillIcons(canvas);
        SettingsPanel(canvas);
        UpgradeCards(canvas);

        var hint = Element("Hint", UIRect.At(UIAnchor.Bottom, new Vector2(0, 280), new Vector2(400, 84)), canvas);
        // The text needs glyphs beyond ASCII (ş, ğ, ı, ₺, •), so a font or atlas that lacks them
        // shows up here.
        hint.AddComponent(new UIText { Text = "Başlamak için dokun • Kazanç: ₺1.250 • şğıİöçü", FontSize = 30, Bold = true, OutlineWidth = 2.5f, Wrap = true });
        hint.AddComponent(new Pulse());

        // Counted up from the bottom edge, the cards fill 40 to 230, this bar 238 to 268 and the
        // hint 280 to 364, so they don't overlap.
        var levelEnd = Element("LevelEnd", UIRect.At(UIAnchor.Bottom, new Vector2(0, 238), new Vector2(360, 30)), canvas);
        levelEnd.AddComponent(new UIProgressBar { Value = 0.62f });
    }

    private static void TopBar(Transform canvas)
    {
        var bar = Element("TopBar", UIRect.Band(UIAnchor.Top, 96), canvas);

        var settings = Element("SettingsButton", UIRect.At(UIAnchor.Left, new Vector2(18, 0), new Vector2(68, 68)), bar.Transform);
        settings.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 20, ShadowColor = new Color(0, 0, 0, 0.25f) });
        settings.AddComponent(new UIButton());
        Label(settings.Transform, "⚙", 44, Ink, bold: false, outline: 0);

        var level = Element("LevelText", UIRect.At(UIAnchor.Center, Vector2.Zero, new Vector2(240, 70)), bar.Transform);
        level.AddComponent(new UIText { Text = "Level 3", FontSize = 46, Bold = true, OutlineWidth = 3f });

        var money = Element("Money", UIRect.At(UIAnchor.Right, new Vector2(-18, 0), new Vector2(170, 60)), bar.Transform);
        money.AddComponent(new UIRoundedImage { Color = new Color(0, 0, 0, 0.45f), CornerRadius = -1 });
        var coin = Element("Coin", UIRect.At(UIAnchor.Left, new Vector2(6, 0), new Vector2(48, 48)), money.Transform);
        coin.AddComponent(new UIRoundedImage { Color = Gold, CornerRadius = -1, OutlineColor = new Color(0.8f, 0.5f, 0.05f), OutlineWidth = 3 });
        Label(coin.Transform, "$", 30, new Color(0.55f, 0.33f, 0f), bold: true, outline: 0);
        // The left inset of 58 clears the coin, which covers 6 to 54. A longer amount is made
        // smaller rather than running under the coin.
        var amount = Element("MoneyText", UIRect.Stretch(58, 0, 14, 0), money.Transform);
        amount.AddComponent(new UIText { Text = "1250000", FontSize = 36, Bold = true, Alignment = TextAlignment.Right, ShrinkToFit = true });
    }

    private static void EvolutionBar(Transform canvas)
    {
        var xp = Element("Slider", UIRect.Band(UIAnchor.Top, 64, -104, 30, 30), canvas);
        // The insets of 70 at both ends leave room for the 62-unit gun icons and a gap of 8. The
        // slider only displays progress here, so it takes no input.
        var slider = Element("Bar", UIRect.Stretch(70, 16, 70, 16), xp.Transform).AddComponent(new UISlider { Interactable = false });
        // The limits are set before the value, so that 19 lies inside the range when it is
        // assigned. The bar then stands at (19 - 10) / (25 - 10) = 0.6 of its length.
        slider.MinValue = 10;
        slider.MaxValue = 25;
        slider.Value = 19;
        GunIcon(xp.Transform, "CurrentGun", UIAnchor.Left, new Color(0.3f, 0.62f, 1f));
        GunIcon(xp.Transform, "NextGun", UIAnchor.Right, new Color(0.75f, 0.42f, 1f));
    }

    private static void GunIcon(Transform parent, string name, UIAnchor side, Color color)
    {
        var icon = Element(name, UIRect.At(side, Vector2.Zero, new Vector2(62, 62)), parent);
        icon.AddComponent(new UIRoundedImage { Color = Color.White, CornerRadius = 16, OutlineColor = color, OutlineWidth = 4, ShadowColor = new Color(0, 0, 0, 0.2f) });
        var picture = Element("Image", UIRect.Stretch(8, 8, 8, 8), icon.Transform);
        // The colour is painted into the pixels, so each icon gets a sprite of its own. The insets
        // leave a 46 by 46 square, and keeping the aspect of the 64 by 40 picture stops it from
        // being stretched to that shape.
        picture.AddComponent(new UIImage { Sprite = GunSprite(color), PreserveAspect = true });
    }

    private static void SkillIcons(Transform canvas)
    {
        var row = Element("SkillTree", UIRect.Band(UIAnchor.Top, 56, -176, 100, 100), canvas);
        var colors = new[] { new Color(1f, 0.45f, 0.35f), new Color(0.35f, 0.8f, 1f), new Color(0.5f, 0.9f, 0.4f), Gold, new Color(0.8f, 0.5f, 1f) };
        for (int i = 0; i < colors.Length; i++)
        {
            // A step of 70 with slots 56 wide leaves gaps of 14; the five slots together span 4 *
            // 70 + 56 = 336 units.
            var slot = Element($"Slot{i}", UIRect.At(UIAnchor.Left, new Vector2(i * 70, 0), new Vector2(56, 56)), row.Transform);
            // Free slots are disabled rounded images: only the first three skills are acquired.
            slot.AddComponent(new UIRoundedImage { Color = colors[i], CornerRadius = 14, OutlineColor = Color.White, OutlineWidth = 3, Enabled = i < 3 });
        }
    }

    private static void SettingsPanel(Transform canvas)
    {
        var panel = Element("SettingsPanel", UIRect.At(UIAnchor.TopLeft, Vector2.Zero, new Vector2(300, 330)), canvas);
        panel.AddComponent(new UIPanel());
        // Replaces the zero offset given to the rect above, which therefore matters only for the
        // panel's size and anchoring.
        panel.AddComponent(new PlaceBelowSafeTop());
        Label(panel.Transform, "Ayarlar", 30, Color.White, bold: true, outline: 0, UIRect.Band(UIAnchor.Top, 50, -8));
        string[] names = { "Sound", "Vibration", "FPS", "HD" };
        for (int i = 0; i < names.Length; i++)
        {
            // The centre line of row i, measured down from the panel's top: -70, -126, -182 and
            // -238. Name and toggle both have a vertical pivot of 0.5, so sharing this value lines
            // them up although their heights differ.
            float y = -70 - i * 56;
            Label(panel.Transform, names[i], 26, Color.White, bold: false, outline: 0, new UIRect
            {
                AnchorMin = new Vector2(0, 1),
                AnchorMax = new Vector2(0, 1),
                Pivot = new Vector2(0, 0.5f),
                AnchoredPosition = new Vector2(24, y),
                SizeDelta = new Vector2(160, 40),
            }, TextAlignment.Left);
            var toggleObject = Element(names[i] + "Toggle", new UIRect
            {
                AnchorMin = new Vector2(1, 1),
                AnchorMax = new Vector2(1, 1),
                Pivot = new Vector2(1, 0.5f),
                AnchoredPosition = new Vector2(-24, y),
                SizeDelta = new Vector2(84, 44),
            }, panel.Transform);
            var toggle = toggleObject.AddComponent(new UIToggle());
            // Index 2 is FPS, so it starts off. HD is switched on here as well and set back to off
            // just below, which leaves Sound and Vibration on.
            toggle.SetIsOnWithoutNotify(i != 2);
            if (names[i] == "HD")
            {
                toggle.SetIsOnWithoutNotify(false);
                // The listener is added after the initial state is set, so building the panel does
                // not touch the quality level. The runtime is read when the toggle changes, not
                // while the scene is being built. The other toggles have no listener and change
                // only themselves.
                toggle.OnValueChanged.AddListener(on => QualitySettings.For(toggle.Runtime).Level = on ? QualitySettings.HD : QualitySettings.Normal);
            }
        }
        var volume = Element("Volume", UIRect.Band(UIAnchor.Bottom, 28, 24, 24, 24), panel.Transform);
        volume.AddComponent(new UISlider { Value = 0.7f, FillColor = new Color(0.35f, 0.8f, 1f) });
    }

    private static void UpgradeCards(Transform canvas)
    {
        var row = Element("Upgrades", UIRect.Band(UIAnchor.Bottom, 190, 40, 24, 24), canvas);
        (string Name, string Price, string Level, Color Color, bool Affordable)[] cards =
        {
            ("Fire Rate", "100", "Level 2", new Color(1f, 0.5f, 0.3f), true),
            ("Fire Range", "250", "Level 1", new Color(0.3f, 0.7f, 1f), true),
            ("MPH", "900", "Level 4", new Color(0.55f, 0.85f, 0.35f), false),
        };
        for (int i = 0; i < cards.Length; i++)
        {
            var c = cards[i];
            // Each card takes a third of the row through its anchors, so the cards follow the
            // row's width; card 1 runs from 0.333 to 0.667. The 8-unit insets make gaps of 16
            // between neighbours. The divisor must match the number of cards, and it is a float
            // because i / 3 would give 0 for each of them.
            var card = Element(c.Name, new UIRect
            {
                AnchorMin = new Vector2(i / 3f, 0),
                AnchorMax = new Vector2((i + 1) / 3f, 1),
                OffsetMin = new Vector2(8, 0),
                OffsetMax = new Vector2(-8, 0),
            }, row.Transform);
            card.AddComponent(new UIRoundedImage
            {
                Color = c.Affordable ? Color.White : new Color(0.72f, 0.74f, 0.78f),
                CornerRadius = 22,
                OutlineColor = c.Affordable ? c.Color : new Color(0.5f, 0.52f, 0.56f),
                OutlineWidth = 4,
                ShadowColor = new Color(0, 0, 0, 0.3f),
            });
            // The card variable is declared inside the loop, so each listener scales its own card.
            // The scale is assigned, not multiplied, so repeated clicks do not make the card grow
            // further.
            card.AddComponent(new UIButton { Interactable = c.Affordable }).OnClick.AddListener(() => card.Transform.LocalScale = new Vector3(1.06f, 1.06f, 1));
            Label(card.Transform, c.Name, 24, Ink, bold: true, outline: 0, UIRect.Band(UIAnchor.Top, 34, -10));
            var icon = Element("Icon", UIRect.At(UIAnchor.Center, new Vector2(0, 8), new Vector2(64, 64)), card.Transform);
            icon.AddComponent(new UIRoundedImage { Color = c.Affordable ? c.Color : new Color(0.55f, 0.57f, 0.6f), CornerRadius = -1 });
            Label(card.Transform, c.Level, 20, new Color(0.35f, 0.38f, 0.45f), bold: false, outline: 0, UIRect.Band(UIAnchor.Bottom, 26, 46));
            var price = Element("Price", UIRect.Band(UIAnchor.Bottom, 38, 8, 14, 14), card.Transform);
            price.AddComponent(new UIRoundedImage { Color = c.Affordable ? new Color(0.3f, 0.78f, 0.4f) : new Color(0.55f, 0.57f, 0.6f), CornerRadius = -1 });
            Label(price.Transform, "$" + c.Price, 26, Color.White, bold: true, outline: 0);
        }
    }

    private static void AddCoinSprite(Scene scene)
    {
        // This object belongs to the world, so it is added to the scene directly and not placed
        // under the canvas.
        var coin = new SceneObject("CoinSprite");
        coin.Transform.Position = new Vector3(1.6f, 1.8f, 7);
        coin.AddComponent(new SpriteRenderer { Sprite = CoinSprite(), Size = new Vector2(1.2f, 1.2f) });
        scene.Add(coin);
    }

    // ---- helpers ----

    private static SceneObject Element(string name, UIRect rect, Transform parent)
    {
        // The rect passed in becomes a component of the new object, so callers hand over a fresh
        // one each time. Components that callers add afterwards land on an object that already has
        // its rect and parent.
        var o = new SceneObject(name);
        o.AddComponent(rect);
        o.Transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Without a rect the text fills its parent. It is no raycast target, so a label lying over a
    /// button does not take the pointer from it.
    /// </summary>
    private static void Label(Transform parent, string text, float size, Color color, bool bold, float outline, UIRect? rect = null, TextAlignment align = TextAlignment.Center)
    {
        var o = Element("Label", rect ?? UIRect.Stretch(), parent);
        o.AddComponent(new UIText { Text = text, FontSize = size, Color = color, Bold = bold, OutlineWidth = outline, Alignment = align, RaycastTarget = false });
    }

    private static Sprite CoinSprite()
    {
        var s = new Sprite("Coin", 64, 64);
        for (int y = 0; y < 64; y++)
            for (int x = 0; x < 64; x++)
            {
                // 31.5 is the middle of the indices 0 to 63, so both coordinates run from exactly
                // -1 to 1 and the coin is centred. Pixels outside the unit circle are skipped and
                // keep the sprite's initial content.
                float dx = (x - 31.5f) / 31.5f, dy = (y - 31.5f) / 31.5f;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                if (r > 1f)
                    continue;
                var c = r > 0.82f ? new Color(0.85f, 0.55f, 0.05f) : Color.Lerp(new Color(1f, 0.93f, 0.45f), Gold, (dy + 1) * 0.5f);
                // Alpha falls from 1 to 0 over the last 1/32 of the radius, about one pixel, which
                // smooths the edge: r = 0.9 gives 3.2, clamped to 1, while r = 0.99 gives 0.32.
                s.SetPixel(x, y, c.WithAlpha(MathX.Clamp01((1f - r) * 32f)));
            }
        return s;
    }

    private static Sprite GunSprite(Color color)
    {
        var s = new Sprite("Gun", 64, 40);
        // The end coordinates are exclusive, so boxes that share a boundary value touch without
        // overlapping. Callers must stay within 64 by 40.
        void Box(int x0, int y0, int x1, int y1, Color c)
        {
            for (int y = y0; y < y1; y++)
                for (int x = x0; x < x1; x++)
                    s.SetPixel(x, y, c);
        }
        Box(4, 10, 44, 24, color);
        Box(44, 13, 62, 19, new Color(0.25f, 0.27f, 0.32f));
        // Darkens the colour to 70 percent for the grip; the factor of 1 in the last place leaves
        // alpha unchanged.
        Box(10, 24, 20, 38, color * new Color(0.7f, 0.7f, 0.7f, 1f));
        return s;
    }

    /// <summary>Places its panel by screen position from the top of the safe area, as the game places its settings panel (lower here, to leave the top bar in view).</summary>
    private sealed class PlaceBelowSafeTop : Component
    {
        protected override void OnCreate()
        {
            var safe = Runtime.Screen.SafeArea;
            // Screen y grows upwards here, so the top of the safe area is Y + Height. With Y = 0
            // and Height = 960 the panel lands at y = 710, 250 below that top. This is worked out
            // once, when the component is created.
            Transform.Position = new Vector3(20, safe.Y + safe.Height - 20 - 230, 0);
        }
    }

    /// <summary>Breathes its object's scale in and out (a "tap to start" hint).</summary>
    private sealed class Pulse : Component
    {
        protected override void Update()
        {
            // Swings between 0.94 and 1.06 with a period of 2π / 4, about 1.6 seconds. The scale
            // is computed from the clock instead of being accumulated, so it does not drift with
            // the frame rate.
            float s = 1f + 0.06f * MathF.Sin((float)Time.UnscaledNow * 4f);
            Transform.LocalScale = new Vector3(s, s, 1);
        }
    }
}
