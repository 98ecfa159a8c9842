/*
 * Paints the landscape cards that promote other games. All gives every row of Skies a sprite whose
 * pixels come from a callback, and that callback runs Paint for the same row number. Paint lays
 * down a sky gradient, two bands of hills and then one scene chosen by a switch, each shape
 * covering those before it. The row order of Skies and the case numbers belong together:
 * reordering one alone puts scenes under the wrong sky.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>Key art for the studio's other games on the quit screen, one per entry of the table.</summary>
internal static class CrossPromoArt
{
    /// <summary>
    /// Scene coordinates are written in pixels for this size and do not scale with it; the hills,
    /// for instance, end at x 240 and y 150. The pair also sizes both the sprite in All and the
    /// painter in Paint, which keeps the pixel array and the sprite in step.
    /// </summary>
    public const int Width = 240, Height = 150;

    /// <summary>
    /// The length of this table sets the number of cards. Its eleven rows match cases 0 to 9 plus
    /// the default, so a further row without its own case would get the default scene.
    /// </summary>
    private static readonly (Color Top, Color Bottom, Color Ground)[] Skies =
    [
        (Color.FromBytes(255, 170, 110), Color.FromBytes(255, 225, 160), Color.FromBytes(190, 110, 70)),
        (Color.FromBytes(70, 90, 140), Color.FromBytes(200, 150, 120), Color.FromBytes(120, 80, 60)),
        (Color.FromBytes(130, 200, 240), Color.FromBytes(240, 230, 190), Color.FromBytes(214, 180, 110)),
        (Color.FromBytes(90, 190, 220), Color.FromBytes(220, 245, 230), Color.FromBytes(230, 205, 140)),
        (Color.FromBytes(250, 200, 120), Color.FromBytes(255, 240, 200), Color.FromBytes(225, 190, 120)),
        (Color.FromBytes(160, 210, 170), Color.FromBytes(245, 240, 200), Color.FromBytes(200, 170, 110)),
        (Color.FromBytes(240, 120, 80), Color.FromBytes(255, 210, 120), Color.FromBytes(180, 100, 60)),
        (Color.FromBytes(60, 40, 80), Color.FromBytes(200, 100, 90), Color.FromBytes(100, 60, 50)),
        (Color.FromBytes(15, 20, 50), Color.FromBytes(60, 60, 110), Color.FromBytes(40, 40, 60)),
        (Color.FromBytes(200, 220, 230), Color.FromBytes(240, 230, 210), Color.FromBytes(205, 175, 130)),
        (Color.FromBytes(180, 140, 220), Color.FromBytes(250, 220, 200), Color.FromBytes(215, 170, 140)),
    ];

    public static Sprite[] All()
    {
        var sprites = new Sprite[Skies.Length];
        for (int i = 0; i < sprites.Length; i++)
        {
            // Each callback needs its own copy, because a for loop has a single i for all its
            // passes. A callback run after the loop would otherwise see 11, one past the last row.
            int index = i;
            sprites[i] = new Sprite("promo-" + index, Width, Height, () => Paint(index).Rgba);
        }

        return sprites;
    }

    private static Sprite Paint(int index)
    {
        var (top, bottom, ground) = Skies[index];
        var p = new SpritePainter(Width, Height);
        p.Gradient(top, bottom);
        // Mixing 35 percent of the lower sky colour into the ground makes this ridge look distant.
        // It goes first because the nearer band overlaps its lower part.
        p.Polygon(Color.Lerp(ground, bottom, 0.35f), new(0, 110), new(60, 92), new(140, 104), new(240, 88), new(240, 150), new(0, 150));
        p.Polygon(ground, new(0, 124), new(90, 112), new(180, 126), new(240, 116), new(240, 150), new(0, 150));
        var dark = Color.FromBytes(50, 40, 45);
        switch (index)
        {
            case 0: // Canyon Glider
                p.Polygon(dark, new(40, 100), new(70, 30), new(100, 100));
                p.Polygon(Color.FromBytes(240, 240, 250), new(120, 50), new(185, 62), new(120, 70), new(132, 60));
                break;
            case 1: // Mesa Miners
                p.Polygon(dark, new(20, 112), new(40, 60), new(120, 60), new(140, 112));
                p.Rect(64, 80, 96, 112, Color.FromBytes(20, 16, 18), 14);
                p.Line(160, 110, 200, 70, 6, Color.FromBytes(120, 80, 50));
                p.Polygon(Color.FromBytes(170, 170, 180), new(186, 62), new(214, 70), new(208, 80));
                break;
            case 2: // Tumbleweed Tactics
                for (int k = 0; k < 3; k++)
                {
                    p.Ring(70 + k * 50, 100 - k * 6, 16 + k * 2, 3, Color.FromBytes(150, 110, 60));
                    p.Ring(70 + k * 50, 100 - k * 6, 9 + k, 3, Color.FromBytes(150, 110, 60));
                }

                break;
            case 3: // Oasis Tycoon
                p.Rect(70, 112, 170, 122, Color.FromBytes(60, 150, 200), 5);
                p.Line(120, 112, 126, 60, 6, Color.FromBytes(120, 80, 40));
                for (int k = 0; k < 5; k++)
                {
                    // The angles run from 0.1 to 0.9 of pi, where the sine is positive, and y
                    // grows downwards, so the middle leaf hangs lowest: it ends at y 66, the
                    // outermost ones near y 56.
                    float a = MathF.PI * (0.1f + k * 0.2f);
                    p.Line(126, 60, 126 + MathF.Cos(a) * 34, 60 + MathF.Sin(a) * 14 - 8, 7, Color.FromBytes(60, 150, 70));
                }

                break;
            case 4: // Sandship
                p.Polygon(Color.FromBytes(140, 90, 50), new(70, 104), new(170, 104), new(150, 118), new(90, 118));
                p.Polygon(Color.FromBytes(250, 250, 245), new(118, 100), new(118, 40), new(160, 100));
                p.Polygon(Color.FromBytes(235, 120, 80), new(114, 100), new(114, 52), new(84, 100));
                break;
            case 5: // Cactus Garden
                for (int k = 0; k < 4; k++)
                {
                    float x = 50 + k * 45;
                    // The operators run left to right, giving (k % 2) * 12: columns 1 and 3 start
                    // 12 pixels lower. The circle repeats the offset to stay on top of its column.
                    p.Rect(x - 6, 70 + k % 2 * 12, x + 6, 120, Color.FromBytes(100, 150, 80), 6);
                    p.Circle(x, 66 + k % 2 * 12, 8, Color.FromBytes(240, 110, 150));
                }

                break;
            case 6: // Dune Buggy Dash
                p.Rect(80, 86, 170, 106, Color.FromBytes(230, 70, 60), 8);
                p.Circle(96, 110, 12, dark);
                p.Circle(156, 110, 12, dark);
                p.Line(110, 86, 130, 66, 5, dark);
                break;
            case 7: // Scorpion Sprint
                p.Circle(120, 104, 16, dark);
                p.Circle(98, 104, 10, dark);
                // Negative angles lie above the centre, so this arc runs from the left over the
                // top and ends slightly below the right side.
                p.Ring(140, 86, 18, 6, dark, -MathF.PI, 0.4f);
                p.Polygon(dark, new(156, 68), new(166, 78), new(150, 76));
                break;
            case 8: // Starry Night Camp
                for (int k = 0; k < 18; k++)
                {
                    // The remainders scatter the dots in a fixed pattern, the same on every run.
                    // For k = 7, 259 % 230 and 161 % 60 give the point (41, 51). No dot falls
                    // below y 69, which keeps them above the hills.
                    p.Circle(12 + k * 37 % 230, 10 + k * 23 % 60, 1.6f, Color.White);
                }

                p.Polygon(Color.FromBytes(240, 170, 80), new(90, 118), new(125, 70), new(160, 118));
                p.Polygon(dark, new(116, 118), new(125, 96), new(134, 118));
                p.Circle(190, 30, 12, Color.FromBytes(250, 245, 220));
                break;
            case 9: // Fossil Hunt
                p.Line(70, 100, 170, 100, 8, Color.FromBytes(245, 240, 225));
                for (int k = 0; k < 5; k++)
                {
                    p.Line(85 + k * 18, 86, 85 + k * 18, 114, 5, Color.FromBytes(245, 240, 225));
                }

                p.Circle(180, 96, 12, Color.FromBytes(245, 240, 225));
                break;
            default: // Mirage Maze
                for (int k = 0; k < 4; k++)
                {
                    float s = 14 + k * 14;
                    p.Rect(120 - s, 76 - s * 0.5f, 120 + s, 76 + s * 0.5f, new Color(1, 1, 1, 0.0f));
                    // Each ring is open at its lower left, from the end angle round to pi. The
                    // opening narrows from 0.4 of pi on the smallest ring to 0.1 on the largest.
                    p.Ring(120, 76, s, 4, new Color(1, 1, 1, 0.75f), -MathF.PI, MathF.PI * (0.6f + k * 0.1f));
                }

                break;
        }

        return p.ToSprite("promo-" + index);
    }
}
