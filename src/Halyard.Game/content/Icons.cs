/*
 * Paints icon sprites at run time: each drawing method hands SpritePainter.Create a name, a pixel
 * size and a callback that clears the canvas to transparent and then lays down shapes from back to
 * front. The order inside a callback therefore decides what covers what. Gray twins come about in
 * two ways: Gun and Upgrade swap their colours before painting, so their other parts keep their
 * colours, while the public Grayed converts every pixel of a finished sprite. Both end in the same
 * private colour formula. The class holds no sprites, so keeping one for reuse is up to the
 * caller.
 */
using System.Numerics;
using Halyard.Engine;

namespace Halyard.Content;

/// <summary>The game's icons, painted in code: guns (side view by barrel count and colour), skills, upgrades, currency.</summary>
public static class Icons
{
    public const int Size = 128;

    /// <summary>A gun seen from the side: a body, one barrel per level of the gun drawn stacked, and a grip.</summary>
    public static Sprite Gun(string name, Color body, Color barrel, int barrels, float barrelLength, bool gray = false)
    {
        // Swapped before the callback uses them, so only the body, grip and barrels turn gray; the
        // disc, ring and highlight are the same in both twins.
        if (gray)
        {
            body = Grayed(body);
            barrel = Grayed(barrel);
        }
        return SpritePainter.Create(name, Size, Size, p =>
        {
            p.Clear(Color.Clear);
            p.Circle(new Vector2(64, 64), 60, new Color(1, 1, 1, 0.95f));
            p.Ring(new Vector2(64, 64), 58, 6, new Color(0.12f, 0.16f, 0.27f, 1));
            // Barrels start at x = 50, so a barrelLength of 1 gives 24 + 26 = 50 pixels and a
            // muzzle at x = 100; above about 2.07 the muzzle passes the 128-pixel edge.
            float len = 24 + barrelLength * 26;
            // Centres the stack on y = 64 with 12 pixels per barrel, 8 drawn and 4 of gap: three
            // barrels give top = 46 and centre lines at 52, 64 and 76. A count of zero or less
            // draws none.
            float top = 64 - barrels * 6f;
            for (int i = 0; i < barrels; i++)
            {
                float y = top + i * 12f + 6f;
                p.RoundedRect(50, y - 4, len, 8, 4, barrel);
            }
            // Painted after the barrels so that it hides their first 12 pixels (x 50 to 62) and
            // they seem to come out of it.
            p.RoundedRect(22, 48, 40, 32, 8, body);
            p.RoundedRect(30, 76, 14, 22, 5, body * 0.8f + new Color(0, 0, 0, 0.2f));
            p.Circle(new Vector2(42, 62), 5, new Color(1, 1, 1, 0.6f));
        });
    }

    /// <summary>Skill icons, indexed like the card types: fire rate, fire range, ricochet, MPH, double shot, triple shot.</summary>
    public static Sprite[] Skills()
    {
        // The index ties together a name, a colour and a symbol case below, so adding or moving a
        // skill means changing all three, and adding one also means raising both counts of 6.
        var names = new[] { "Skill FireRate", "Skill FireRange", "Skill Ricochet", "Skill MPH", "Skill DoubleShoot", "Skill TripleShoot" };
        var colors = new[] { Color.FromHex("#F97316"), Color.FromHex("#3B82F6"), Color.FromHex("#A855F7"), Color.FromHex("#EF4444"), Color.FromHex("#10B981"), Color.FromHex("#EAB308") };
        var result = new Sprite[6];
        for (int i = 0; i < 6; i++)
        {
            // A for loop has one i, shared by every lambda made in it. The copy gives each
            // callback its own index whenever it runs; after the loop i is 6, past the end of
            // colors.
            int kind = i;
            result[i] = SpritePainter.Create(names[i], Size, Size, p =>
            {
                p.Clear(Color.Clear);
                p.RoundedRect(4, 4, 120, 120, 28, colors[kind]);
                p.RoundedRect(10, 10, 108, 54, 24, new Color(1, 1, 1, 0.18f));
                var w = Color.White;
                switch (kind)
                {
                    case 0: // fire rate: three chevrons
                        for (int k = 0; k < 3; k++)
                        {
                            float x = 34 + k * 22;
                            p.Line(new Vector2(x, 40), new Vector2(x + 16, 64), 9, w);
                            p.Line(new Vector2(x + 16, 64), new Vector2(x, 88), 9, w);
                        }
                        break;
                    case 1: // range: a target
                        p.Ring(new Vector2(64, 64), 34, 9, w);
                        p.Ring(new Vector2(64, 64), 16, 9, w);
                        p.Circle(new Vector2(64, 64), 5, w);
                        break;
                    case 2: // ricochet: a bouncing path
                        p.Line(new Vector2(26, 40), new Vector2(56, 90), 9, w);
                        p.Line(new Vector2(56, 90), new Vector2(100, 36), 9, w);
                        p.Circle(new Vector2(100, 36), 9, w);
                        break;
                    case 3: // damage: a bolt
                        p.Polygon(new[] { new Vector2(70, 18), new Vector2(38, 70), new Vector2(62, 70), new Vector2(52, 110), new Vector2(90, 54), new Vector2(66, 54) }, w);
                        break;
                    case 4: // double shot
                        p.RoundedRect(30, 44, 68, 12, 6, w);
                        p.RoundedRect(30, 72, 68, 12, 6, w);
                        break;
                    default: // triple shot
                        p.RoundedRect(30, 34, 68, 11, 5, w);
                        p.RoundedRect(30, 58, 68, 11, 5, w);
                        p.RoundedRect(30, 82, 68, 11, 5, w);
                        break;
                }
            });
        }
        return result;
    }

    public static Sprite Coin(string name = "Coin") => SpritePainter.Create(name, 64, 64, p =>
    {
        p.Clear(Color.Clear);
        p.Circle(new Vector2(32, 32), 30, Palette.GoldDark);
        // Centred 2 pixels off the dark disc and 4 smaller in radius, which leaves a rim of 2
        // pixels on the low-y side and 6 on the other, so the coin looks thick.
        p.Circle(new Vector2(32, 30), 26, Palette.Gold);
        p.Line(new Vector2(32, 16), new Vector2(32, 44), 6, Palette.GoldDark);
        p.Line(new Vector2(24, 22), new Vector2(40, 22), 5, Palette.GoldDark);
        p.Line(new Vector2(24, 38), new Vector2(40, 38), 5, Palette.GoldDark);
    });

    /// <summary>An upgrade icon: a badge in a colour with a symbol, or its gray twin.</summary>
    public static Sprite Upgrade(string name, Color color, int symbol, bool gray)
    {
        var c = gray ? Grayed(color) : color;
        return SpritePainter.Create(name, Size, Size, p =>
        {
            p.Clear(Color.Clear);
            p.Circle(new Vector2(64, 64), 56, c);
            p.Circle(new Vector2(64, 56), 44, new Color(1, 1, 1, 0.15f));
            var w = Color.White;
            // Only 0 and 1 have a symbol of their own; any other value, negative ones included,
            // gets the bolt.
            switch (symbol)
            {
                case 0:
                    for (int k = 0; k < 3; k++)
                    {
                        float x = 36 + k * 20;
                        p.Line(new Vector2(x, 42), new Vector2(x + 14, 64), 8, w);
                        p.Line(new Vector2(x + 14, 64), new Vector2(x, 86), 8, w);
                    }
                    break;
                case 1:
                    p.Ring(new Vector2(64, 64), 30, 8, w);
                    p.Circle(new Vector2(64, 64), 8, w);
                    break;
                default:
                    p.Polygon(new[] { new Vector2(70, 22), new Vector2(40, 70), new Vector2(62, 70), new Vector2(54, 106), new Vector2(88, 56), new Vector2(66, 56) }, w);
                    break;
            }
        });
    }

    /// <summary>A settings gear.</summary>
    public static Sprite GearIcon(string name = "Gear Icon") => SpritePainter.Create(name, 96, 96, p =>
    {
        p.Clear(Color.Clear);
        var c = Palette.TextDark;
        for (int i = 0; i < 8; i++)
        {
            float a = i * MathF.PI / 4f;
            var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Teeth sit 45 degrees apart and start at radius 22, inside the hub of radius 26 drawn
            // next, so no gap shows between tooth and hub.
            p.Line(new Vector2(48, 48) + d * 22, new Vector2(48, 48) + d * 36, 12, c);
        }
        p.Circle(new Vector2(48, 48), 26, c);
        // The hole is white paint, not transparency, so it stays white on any background.
        p.Circle(new Vector2(48, 48), 11, Color.White);
    });

    /// <summary>A plain rounded panel (button backgrounds).</summary>
    public static Sprite Panel(string name, Color color) => SpritePainter.Create(name, 64, 64, p =>
    {
        p.Clear(Color.Clear);
        p.RoundedRect(0, 0, 64, 64, 14, color);
    });

    /// <summary>A pointing hand for the tutorial hints.</summary>
    public static Sprite Hand(string name = "Hand") => SpritePainter.Create(name, 96, 96, p =>
    {
        p.Clear(Color.Clear);
        var skin = Color.FromHex("#FFD7B5");
        var edge = Color.FromHex("#5B3A29");
        // Both dark shapes come before both skin shapes, so the skin of finger and palm joins up;
        // finishing the palm first would let the finger's dark edge cut across it.
        p.RoundedRect(30, 40, 44, 46, 16, edge);
        p.RoundedRect(40, 6, 16, 50, 8, edge);
        p.RoundedRect(33, 43, 38, 40, 13, skin);
        p.RoundedRect(43, 9, 10, 46, 5, skin);
    });

    /// <summary>
    /// Copies pixel by pixel into a new sprite of the same size and leaves the source as it was.
    /// </summary>
    public static Sprite Grayed(Sprite source, string name)
    {
        var s = new Sprite(name, source.Width, source.Height);
        for (int y = 0; y < s.Height; y++)
            for (int x = 0; x < s.Width; x++)
            {
                var c = source.GetPixel(x, y);
                s.SetPixel(x, y, Grayed(c));
            }
        s.MarkChanged();
        return s;
    }

    private static Color Grayed(Color c)
    {
        // The weights add up to 1, so channels from 0 to 1 give a brightness from 0 to 1.
        float g = c.R * 0.3f + c.G * 0.59f + c.B * 0.11f;
        // Squeezes the brightness into 0.35 to 0.80, so black turns mid gray and white turns light
        // gray: pure red goes from 0.3 to 0.485. Alpha is kept, so clear pixels stay clear.
        g = 0.35f + g * 0.45f;
        return new Color(g, g, g, c.A);
    }
}
