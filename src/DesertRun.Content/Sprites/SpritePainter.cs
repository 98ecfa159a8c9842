/*
 * Rasterises simple shapes into a float buffer and turns it into a sprite. Each shape method hands
 * Shape a function giving the distance from a point to its edge, negative inside; Shape turns that
 * into coverage per pixel and Blend mixes the colour in. Gradient skips the distance step and
 * blends whole rows. Call order is stacking order, and ToSprite only reads the buffer, so painting
 * may go on after it.
 */
using System.Numerics;
using DesertRun.Engine;

namespace DesertRun.Content;

/// <summary>A tiny anti-aliased painter for the game's own pictures: shapes by signed distance, blended over.</summary>
internal sealed class SpritePainter
{
    /// <summary>
    /// Four floats per pixel, row by row from the top, with colour already multiplied by alpha. A
    /// new buffer is fully transparent.
    /// </summary>
    private readonly float[] rgba;

    public SpritePainter(int width, int height)
    {
        Width = width;
        Height = height;
        rgba = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    public Sprite ToSprite(string name)
    {
        var bytes = new byte[rgba.Length];
        for (int i = 0; i < rgba.Length; i += 4)
        {
            // White at half coverage is stored as 0.5 in all four channels; dividing by alpha
            // restores the colour to 255 and leaves alpha at 128. Nearly empty pixels get zero
            // colour, which avoids dividing by zero.
            float a = Math.Clamp(rgba[i + 3], 0f, 1f);

            // Straight alpha: undo the premultiplication used while painting.
            float inv = a > 1e-4f ? 1f / a : 0f;
            bytes[i] = ToByte(rgba[i] * inv);
            bytes[i + 1] = ToByte(rgba[i + 1] * inv);
            bytes[i + 2] = ToByte(rgba[i + 2] * inv);
            bytes[i + 3] = ToByte(a);
        }

        return new Sprite(name, Width, Height, bytes);
    }

    /// <summary>Vertical gradient over the whole picture, top colour first.</summary>
    public void Gradient(Color top, Color bottom, float fromY = 0f, float toY = 1f)
    {
        for (int y = 0; y < Height; y++)
        {
            // fromY and toY are fractions of the height, compared with the row's centre. The lower
            // bound on the divisor covers the case where they are equal.
            float t = Math.Clamp(((y + 0.5f) / Height - fromY) / Math.Max(1e-4f, toY - fromY), 0f, 1f);
            var c = Color.Lerp(top, bottom, t);
            if ((y + 0.5f) / Height < fromY || (y + 0.5f) / Height > toY)
            {
                continue;
            }

            for (int x = 0; x < Width; x++)
            {
                Blend(x, y, c, 1f);
            }
        }
    }

    public void Circle(float cx, float cy, float r, Color c) => Shape(c, (x, y) => Vector2.Distance(new(x, y), new(cx, cy)) - r);

    public void Ring(float cx, float cy, float r, float thickness, Color c, float fromAngle = -MathF.PI, float toAngle = MathF.PI) =>
        Shape(c, (x, y) =>
        {
            float dx = x - cx, dy = y - cy;
            float angle = MathF.Atan2(dy, dx);
            float d = MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - r) - thickness / 2;
            // The large distance gives zero coverage, so the ends of an arc are cut hard, without
            // smoothing. A range with fromAngle above toAngle draws nothing.
            return angle >= fromAngle && angle <= toAngle ? d : 1e3f;
        });

    public void Rect(float x0, float y0, float x1, float y1, Color c, float radius = 0f) =>
        Shape(c, (x, y) =>
        {
            // The box is shrunk by the radius and the distance then reduced by it, which rounds
            // the corners. With half sizes 4.5 by 16 and radius 3, the outer corner is 4.24 - 3 =
            // 1.24 pixels outside and stays unpainted.
            float hx = (x1 - x0) / 2 - radius, hy = (y1 - y0) / 2 - radius;
            float qx = MathF.Abs(x - (x0 + x1) / 2) - hx, qy = MathF.Abs(y - (y0 + y1) / 2) - hy;
            float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length();
            return outside + MathF.Min(MathF.Max(qx, qy), 0) - radius;
        });

    public void Line(float x0, float y0, float x1, float y1, float width, Color c) =>
        Shape(c, (x, y) =>
        {
            var p = new Vector2(x, y);
            var a = new Vector2(x0, y0);
            var b = new Vector2(x1, y1);
            var ab = b - a;
            // Clamping to the segment gives round ends reaching half the width past each point.
            // Equal end points give a dot.
            float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
            return Vector2.Distance(p, a + ab * t) - width / 2;
        });

    /// <summary>A filled convex or concave polygon (even-odd), points in pixels.</summary>
    public void Polygon(Color c, params Vector2[] points) =>
        Shape(c, (x, y) =>
        {
            var p = new Vector2(x, y);
            float d = float.MaxValue;
            bool inside = false;
            // j trails i and starts at the last point, so the closing edge is included.
            for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
            {
                var a = points[j];
                var b = points[i];
                var ab = b - a;
                float t = Math.Clamp(Vector2.Dot(p - a, ab) / Math.Max(1e-6f, ab.LengthSquared()), 0f, 1f);
                d = MathF.Min(d, Vector2.Distance(p, a + ab * t));
                // Counting an end point on one side only stops a shared corner from toggling
                // twice, and it skips level edges, whose height would make the division fail.
                if ((a.Y > y) != (b.Y > y) && x < a.X + (y - a.Y) / (b.Y - a.Y) * (b.X - a.X))
                {
                    inside = !inside;
                }
            }

            return inside ? -d : d;
        });

    private void Shape(Color c, Func<float, float, float> distance)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                float d = distance(x + 0.5f, y + 0.5f);
                // A pixel centre on the edge gets half coverage; half a pixel further in gets all
                // of it, half a pixel out none. Parts beyond the canvas are simply not visited.
                float coverage = Math.Clamp(0.5f - d, 0f, 1f);
                if (coverage > 0f)
                {
                    Blend(x, y, c, coverage);
                }
            }
        }
    }

    private void Blend(int x, int y, Color c, float coverage)
    {
        int i = (y * Width + x) * 4;
        float a = c.A * coverage;
        // Colour and alpha follow the same formula, so the buffer stays premultiplied. Half
        // coverage of an opaque colour over an opaque pixel gives alpha 0.5 + 0.5 = 1.
        rgba[i] = c.R * a + rgba[i] * (1f - a);
        rgba[i + 1] = c.G * a + rgba[i + 1] * (1f - a);
        rgba[i + 2] = c.B * a + rgba[i + 2] * (1f - a);
        rgba[i + 3] = a + rgba[i + 3] * (1f - a);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
