/*
 * Draws pictures on the CPU from signed distance shapes. Shape's factories and operators build a
 * tree of small immutable nodes, and asking the root for a distance asks its children in turn.
 * PixelCanvas.Fill walks the pixels in the shape's bounds, turns distance into coverage, takes the
 * colour from Paint and blends it over what is there, so later fills lie on top. Shapes, paints
 * and Origin share one coordinate space with y growing downwards. When painting is done, ToPicture
 * converts the premultiplied buffer to straight-alpha bytes; Cropped can trim the canvas first.
 */
using System.Numerics;
using Roarshambo.Engine.Rendering;

namespace Roarshambo.Game.art;

/// <summary>
/// A shape given by its signed distance (negative inside), in pixels of the canvas it is painted on.
/// Distances give exact anti-aliasing and free outlines: an outline is the same shape grown outwards.
/// </summary>
internal abstract class Shape
{
    /// <summary>
    /// Zero lies on the edge. Callers treat the result as pixels, so a node that returned another
    /// scale would change edge softness and outline width.
    /// </summary>
    public abstract float Distance(Vector2 p);

    /// <summary>Box that holds every point with distance below zero.</summary>
    public abstract (Vector2 Min, Vector2 Max) Bounds { get; }

    /// <summary>
    /// A negative amount shrinks the shape.
    /// </summary>
    public Shape Grow(float by) => new Grown(this, by);

    /// <summary>
    /// Cutting and masking take the larger of two distances, which near the corners of a cut can be
    /// less than the true distance. A grown outline therefore comes out pointed there, not rounded.
    /// </summary>
    public Shape Minus(Shape cut) => new Subtracted(this, cut);

    /// <summary>
    /// Bounds stay those of this shape, so calling it on the smaller of the two leaves fewer pixels
    /// to test.
    /// </summary>
    public Shape Within(Shape mask) => new Intersected(this, mask);

    /// <summary>A band of <paramref name="half"/> either side of the edge (rings, arcs).</summary>
    public Shape Shell(float half) => new ShellShape(this, half);

    public static Shape Circle(Vector2 c, float r) => new CircleShape(c, r);

    public static Shape Circle(float x, float y, float r) => new CircleShape(new Vector2(x, y), r);

    public static Shape Ellipse(float x, float y, float rx, float ry, float degrees = 0) => new EllipseShape(new Vector2(x, y), new Vector2(rx, ry), degrees);

    /// <summary>
    /// Takes the top left corner and size. The radius rounds the corners inwards, so the box does
    /// not get larger; it should not exceed half the shorter side.
    /// </summary>
    public static Shape Box(float x, float y, float w, float h, float radius = 0) => new BoxShape(new Vector2(x + w / 2, y + h / 2), new Vector2(w / 2, h / 2), radius);

    /// <summary>A tapered capsule from a (radius ra) to b (radius rb): limbs, tails, horns.</summary>
    public static Shape Limb(float ax, float ay, float ra, float bx, float by, float rb) => new LimbShape(new Vector2(ax, ay), new Vector2(bx, by), ra, rb);

    public static Shape Polygon(params Vector2[] points) => new PolygonShape(points);

    /// <summary>
    /// Reads x and y in turn; a leftover odd number at the end is ignored.
    /// </summary>
    public static Shape Polygon(params float[] xy)
    {
        var pts = new Vector2[xy.Length / 2];
        for (var i = 0; i < pts.Length; i++)
        {
            pts[i] = new Vector2(xy[2 * i], xy[2 * i + 1]);
        }
        return new PolygonShape(pts);
    }

    /// <summary>Union; with <paramref name="smooth"/> above zero the parts melt into each other (organic bodies).</summary>
    public static Shape Union(float smooth, params Shape[] parts) => new UnionShape(parts, smooth);

    /// <summary>
    /// Plain union, where the nearest part wins and seams stay sharp.
    /// </summary>
    public static Shape Union(params Shape[] parts) => new UnionShape(parts, 0);

    private sealed class CircleShape(Vector2 c, float r) : Shape
    {
        public override float Distance(Vector2 p) => Vector2.Distance(p, c) - r;

        public override (Vector2, Vector2) Bounds => (c - new Vector2(r), c + new Vector2(r));
    }

    /// <summary>
    /// Both radii must be above zero, since the distance divides by them.
    /// </summary>
    private sealed class EllipseShape(Vector2 c, Vector2 r, float degrees) : Shape
    {
        private readonly float _cos = MathF.Cos(degrees * MathF.PI / 180f);
        private readonly float _sin = MathF.Sin(degrees * MathF.PI / 180f);

        public override float Distance(Vector2 p)
        {
            var d = p - c;
            // Turns the point back by the ellipse's angle, so the rest can work along its own
            // axes.
            var q = new Vector2(d.X * _cos + d.Y * _sin, -d.X * _sin + d.Y * _cos);
            var k0 = (q / r).Length();
            // At the centre the formula below would divide zero by zero; the nearest edge is the
            // smaller radius away.
            if (k0 < 1e-5f)
            {
                return -MathF.Min(r.X, r.Y);
            }
            var k1 = (q / (r * r)).Length();
            // An estimate that is exact for circles and good near the edge. With both radii 10 and
            // a point 20 away, k0 is 2 and k1 is 0.2, giving 2 * 1 / 0.2 = 10.
            return k0 * (k0 - 1f) / k1;
        }

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                // The larger radius in both directions holds the ellipse at any angle.
                var m = MathF.Max(r.X, r.Y);
                return (c - new Vector2(m), c + new Vector2(m));
            }
        }
    }

    private sealed class BoxShape(Vector2 c, Vector2 half, float radius) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var q = Vector2.Abs(p - c) - half + new Vector2(radius);
            // The first term measures outside the inner box, the second inside it. For half sizes
            // 8 and 22 with radius 4, the square corner gives q = (4, 4) and 5.66 - 4 = 1.66, so
            // it is cut away.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - radius;
        }

        public override (Vector2, Vector2) Bounds => (c - half, c + half);
    }

    private sealed class LimbShape(Vector2 a, Vector2 b, float ra, float rb) : Shape
    {
        public override float Distance(Vector2 point)
        {
            var p = point - a;
            var pb = b - a;
            var h = Vector2.Dot(pb, pb);
            // With both ends in the same place there is no axis to divide by, so the limb becomes
            // a circle of the larger radius.
            if (h < 1e-6f)
            {
                return p.Length() - MathF.Max(ra, rb);
            }
            // Moves the point into the limb's own frame: Y runs from 0 at a to 1 at b, and X is
            // the sideways distance divided by the length. X loses its sign because both sides are
            // alike.
            var q = new Vector2(Vector2.Dot(p, new Vector2(pb.Y, -pb.X)), Vector2.Dot(p, pb)) / h;
            q.X = MathF.Abs(q.X);
            var bb = ra - rb;
            // Direction of the slanted side, tilted by the difference in radii. The Max keeps the
            // root real when one end circle swallows the other.
            var c = new Vector2(MathF.Sqrt(MathF.Max(0f, h - bb * bb)), bb);
            // Tells which piece is nearest: below 0 the cap at a, above c.X the cap at b, between
            // them the slanted side. For a limb of length 52 with both radii 2.5, a point 20 along
            // and 6 aside gives k = 20 and m = 6, so the distance is 3.5.
            var k = c.X * q.Y - c.Y * q.X;
            var m = Vector2.Dot(c, q);
            var n = Vector2.Dot(q, q);
            if (k < 0f)
            {
                return MathF.Sqrt(h * n) - ra;
            }
            if (k > c.X)
            {
                return MathF.Sqrt(MathF.Max(0f, h * (n + 1f - 2f * q.Y))) - rb;
            }
            return m - ra;
        }

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var r = MathF.Max(ra, rb);
                return (Vector2.Min(a, b) - new Vector2(r), Vector2.Max(a, b) + new Vector2(r));
            }
        }
    }

    /// <summary>
    /// Needs at least one point. The last point joins the first, and the points may run in either
    /// direction.
    /// </summary>
    private sealed class PolygonShape(Vector2[] v) : Shape
    {
        public override float Distance(Vector2 p)
        {
            // Holds squared distances until the end, so one square root is enough.
            var d = Vector2.DistanceSquared(p, v[0]);
            var s = 1f;
            for (int i = 0, j = v.Length - 1; i < v.Length; j = i, i++)
            {
                var e = v[j] - v[i];
                var w = p - v[i];
                // The nearest spot is kept on the edge between its two ends. The lower limit on
                // the divisor covers repeated points, whose edge has no length.
                var t = Math.Clamp(Vector2.Dot(w, e) / MathF.Max(1e-6f, Vector2.Dot(e, e)), 0f, 1f);
                var b = w - e * t;
                d = MathF.Min(d, Vector2.Dot(b, b));
                // One end counts as level with the point and the other does not, so a ray through
                // a shared corner is not counted twice.
                var c1 = p.Y >= v[i].Y;
                var c2 = p.Y < v[j].Y;
                var c3 = e.X * w.Y > e.Y * w.X;
                if (c1 && c2 && c3 || !c1 && !c2 && !c3)
                {
                    // Flips at each edge that a sideways ray crosses; an odd number of flips
                    // leaves the sign negative, meaning inside.
                    s = -s;
                }
            }
            return s * MathF.Sqrt(d);
        }

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var min = v[0];
                var max = v[0];
                foreach (var p in v)
                {
                    min = Vector2.Min(min, p);
                    max = Vector2.Max(max, p);
                }
                return (min, max);
            }
        }
    }

    /// <summary>
    /// Needs at least one part. With k above zero the parts are blended one after another, so their
    /// order can slightly change the result.
    /// </summary>
    private sealed class UnionShape(Shape[] parts, float k) : Shape
    {
        public override float Distance(Vector2 p)
        {
            var d = parts[0].Distance(p);
            for (var i = 1; i < parts.Length; i++)
            {
                var e = parts[i].Distance(p);
                if (k > 0)
                {
                    // Share of the distance so far, 1 where it is nearer by k or more and 0 where
                    // the new part is. Where both are equal, h is 0.5 and the result drops by k /
                    // 4: with k = 8 the seam bulges by 2 pixels.
                    var h = Math.Clamp(0.5f + 0.5f * (e - d) / k, 0f, 1f);
                    d = e + (d - e) * h - k * h * (1f - h);
                }
                else
                {
                    d = MathF.Min(d, e);
                }
            }
            return d;
        }

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (min, max) = parts[0].Bounds;
                foreach (var s in parts)
                {
                    var (a, b) = s.Bounds;
                    min = Vector2.Min(min, a);
                    max = Vector2.Max(max, b);
                }
                // Smooth blending pushes the edge outwards past the parts' own boxes, and Fill
                // would clip the bulge without this padding.
                return (min - new Vector2(k), max + new Vector2(k));
            }
        }
    }

    private sealed class Grown(Shape inner, float by) : Shape
    {
        public override float Distance(Vector2 p) => inner.Distance(p) - by;

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (a, b) = inner.Bounds;
                // A negative amount can push the minimum past the maximum once the shape has
                // shrunk away; Fill's loops then cover little or nothing.
                return (a - new Vector2(by), b + new Vector2(by));
            }
        }
    }

    private sealed class ShellShape(Shape inner, float half) : Shape
    {
        /// <summary>
        /// Dropping the sign makes both sides of the edge alike, so the inside becomes hollow and a
        /// flat two-point polygon becomes a line.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Abs(inner.Distance(p)) - half;

        public override (Vector2, Vector2) Bounds
        {
            get
            {
                var (a, b) = inner.Bounds;
                return (a - new Vector2(half), b + new Vector2(half));
            }
        }
    }

    private sealed class Subtracted(Shape inner, Shape cut) : Shape
    {
        /// <summary>
        /// Negating the cut's distance swaps its inside and outside.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Max(inner.Distance(p), -cut.Distance(p));

        public override (Vector2, Vector2) Bounds => inner.Bounds;
    }

    private sealed class Intersected(Shape inner, Shape mask) : Shape
    {
        /// <summary>
        /// Inside means inside both, so the farther edge decides.
        /// </summary>
        public override float Distance(Vector2 p) => MathF.Max(inner.Distance(p), mask.Distance(p));

        public override (Vector2, Vector2) Bounds => inner.Bounds;
    }
}

/// <summary>How a shape is coloured: one colour, or a linear or radial gradient between two.</summary>
internal readonly struct Paint
{
    private readonly Color _a;
    private readonly Color _b;
    private readonly Vector2 _p0;
    /// <summary>
    /// The end point of a linear gradient; for a radial one, X holds the radius.
    /// </summary>
    private readonly Vector2 _p1;
    /// <summary>
    /// 0 is one flat colour, 1 linear and 2 radial; At has to know each kind made here.
    /// </summary>
    private readonly byte _kind;

    private Paint(byte kind, Color a, Color b, Vector2 p0, Vector2 p1)
    {
        _kind = kind;
        _a = a;
        _b = b;
        _p0 = p0;
        _p1 = p1;
    }

    /// <summary>
    /// Lets callers pass a plain colour wherever a Paint is expected.
    /// </summary>
    public static implicit operator Paint(Color c) => new(0, c, c, default, default);

    /// <summary>Colour <paramref name="a"/> at (x0,y0) fading to <paramref name="b"/> at (x1,y1).</summary>
    public static Paint Linear(Color a, Color b, float x0, float y0, float x1, float y1) => new(1, a, b, new(x0, y0), new(x1, y1));

    /// <summary>Colour <paramref name="a"/> at the centre fading to <paramref name="b"/> at the radius.</summary>
    public static Paint Radial(Color a, Color b, float cx, float cy, float radius) => new(2, a, b, new(cx, cy), new(radius, 0));

    /// <summary>Vertical gradient, the usual light-from-above shading.</summary>
    public static Paint Vertical(Color top, Color bottom, float y0, float y1) => Linear(top, bottom, 0, y0, 0, y1);

    /// <summary>
    /// Returns straight, not premultiplied, colour; Blend does the multiplying. The point is in
    /// drawing coordinates, as the gradient's points are.
    /// </summary>
    public Vector4 At(Vector2 p)
    {
        float t;
        switch (_kind)
        {
            case 0:
                return ToVector(_a);
            case 1:
                var d = _p1 - _p0;
                // Position of the point along the line from start to end. From row 14 to row 114,
                // row 64 gives 50 * 100 / 10000 = 0.5. If both points coincide, the result is 0
                // and the first colour is used.
                t = Vector2.Dot(p - _p0, d) / MathF.Max(1e-6f, d.LengthSquared());
                break;
            default:
                t = Vector2.Distance(p, _p0) / MathF.Max(1e-6f, _p1.X);
                break;
        }
        // Beyond either end the end colour continues.
        t = Math.Clamp(t, 0f, 1f);
        return Vector4.Lerp(ToVector(_a), ToVector(_b), t);
    }

    private static Vector4 ToVector(Color c) => new(c.R / 255f, c.G / 255f, c.B / 255f, c.A / 255f);
}

/// <summary>
/// A small CPU canvas for painting pictures once at start: premultiplied floating-point RGBA,
/// shapes composited "over" with coverage from their distance.
/// </summary>
internal sealed class PixelCanvas
{
    /// <summary>
    /// Four floats per pixel, row by row from the top, with colour already multiplied by alpha. It
    /// starts at zero, which is fully transparent.
    /// </summary>
    private readonly float[] _px;

    public PixelCanvas(int width, int height)
    {
        Width = width;
        Height = height;
        _px = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The drawing coordinates of the top-left pixel's corner (so parts can be painted in a shared model space).</summary>
    public Vector2 Origin { get; init; }

    /// <summary>Paints a shape; <paramref name="softness"/> widens the edge in pixels (glows, shadows).</summary>
    public void Fill(Shape shape, Paint paint, float opacity = 1f, float softness = 1f)
    {
        // The bounds are in drawing coordinates; subtracting Origin gives pixel positions, and
        // adding it back below gives the point to measure.
        var (min, max) = shape.Bounds;
        min -= Origin;
        max -= Origin;
        // The soft edge reaches half the softness beyond the shape, so this margin holds it with
        // room for rounding.
        var pad = softness + 1f;
        var x0 = Math.Max(0, (int)MathF.Floor(min.X - pad));
        var y0 = Math.Max(0, (int)MathF.Floor(min.Y - pad));
        var x1 = Math.Min(Width - 1, (int)MathF.Ceiling(max.X + pad));
        var y1 = Math.Min(Height - 1, (int)MathF.Ceiling(max.Y + pad));
        // Keeps the division below valid at softness 0 and leaves a narrow smooth edge.
        var soft = MathF.Max(0.5f, softness);
        for (var y = y0; y <= y1; y++)
        {
            for (var x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f) + Origin;
                var d = shape.Distance(p);
                // Half covered on the edge, full half a softness inside and none half a softness
                // outside. With softness 6 the fade runs from -3 to 3.
                var cover = Math.Clamp(0.5f - d / soft, 0f, 1f);
                if (cover <= 0f)
                {
                    continue;
                }
                var c = paint.At(p);
                Blend(x, y, c, cover * opacity);
            }
        }
    }

    /// <summary>Paints everything below a skyline <paramref name="top"/>(x) down to the bottom (hills, ground); fast for wide pictures.</summary>
    public void FillBelow(Func<float, float> top, Paint paint, float opacity = 1f)
    {
        for (var x = 0; x < Width; x++)
        {
            // The callback gets and returns drawing coordinates; the edge is then a row position
            // on this canvas.
            var edge = top(x + 0.5f + Origin.X) - Origin.Y;
            var y0 = Math.Max(0, (int)MathF.Floor(edge - 1));
            for (var y = y0; y < Height; y++)
            {
                // The part of the pixel below the skyline. With the edge at 10.3, row 10 gets 0.7
                // and row 11 gets 1.
                var cover = Math.Clamp(y + 1f - edge, 0f, 1f);
                if (cover > 0)
                {
                    var p = new Vector2(x + 0.5f, y + 0.5f) + Origin;
                    Blend(x, y, paint.At(p), cover * opacity);
                }
            }
        }
    }

    /// <summary>A line of a shape's edge, centred on it.</summary>
    public void Stroke(Shape shape, float width, Paint paint, float opacity = 1f) =>
        Fill(shape.Shell(width / 2), paint, opacity);

    /// <summary>
    /// Does not check x and y, so callers must stay on the canvas, and cover is expected between 0
    /// and 1. Half-covering white over opaque black gives colour 0.5 and alpha 0.5 + 0.5 = 1.
    /// </summary>
    private void Blend(int x, int y, Vector4 c, float cover)
    {
        var a = c.W * cover;
        var i = (y * Width + x) * 4;
        var keep = 1f - a;
        _px[i] = c.X * a + _px[i] * keep;
        _px[i + 1] = c.Y * a + _px[i + 1] * keep;
        _px[i + 2] = c.Z * a + _px[i + 2] * keep;
        _px[i + 3] = a + _px[i + 3] * keep;
    }

    /// <summary>Straight-alpha RGBA bytes; transparent pixels take their neighbours' colour so filtering leaves no dark fringe.</summary>
    public byte[] ToRgba()
    {
        var bytes = new byte[Width * Height * 4];
        var rgb = new float[Width * Height * 3];
        var known = new bool[Width * Height];
        for (var i = 0; i < Width * Height; i++)
        {
            var a = _px[i * 4 + 3];
            // About half of one alpha step; below that, dividing by alpha would mostly enlarge
            // rounding noise, so the colour comes from neighbours instead.
            if (a > 0.002f)
            {
                rgb[i * 3] = _px[i * 4] / a;
                rgb[i * 3 + 1] = _px[i * 4 + 1] / a;
                rgb[i * 3 + 2] = _px[i * 4 + 2] / a;
                known[i] = true;
            }
        }
        // Has to run between the division and the byte conversion: it fills colours alone, and
        // alpha still comes from the canvas, so the rim stays transparent.
        Bleed(rgb, known);
        for (var i = 0; i < Width * Height; i++)
        {
            bytes[i * 4] = ToByte(rgb[i * 3]);
            bytes[i * 4 + 1] = ToByte(rgb[i * 3 + 1]);
            bytes[i * 4 + 2] = ToByte(rgb[i * 3 + 2]);
            bytes[i * 4 + 3] = ToByte(_px[i * 4 + 3]);
        }
        return bytes;
    }

    /// <summary>
    /// The offset records where the top left pixel lies in drawing coordinates, so a cropped
    /// picture can still be placed correctly.
    /// </summary>
    public Picture ToPicture(string name) => new(name, Width, Height, ToRgba()) { Offset = Origin };

    /// <summary>The smallest canvas that holds everything painted, with a margin; its origin keeps the drawing coordinates.</summary>
    public PixelCanvas Cropped(int margin = 3)
    {
        // Starts as an inverted box, so x1 is still -1 if no painted pixel is found.
        int x0 = Width, y0 = Height, x1 = -1, y1 = -1;
        for (var y = 0; y < Height; y++)
        {
            for (var x = 0; x < Width; x++)
            {
                if (_px[(y * Width + x) * 4 + 3] > 0.001f)
                {
                    x0 = Math.Min(x0, x);
                    x1 = Math.Max(x1, x);
                    y0 = Math.Min(y0, y);
                    y1 = Math.Max(y1, y);
                }
            }
        }
        if (x1 < 0)
        {
            // One transparent pixel stands for an empty drawing, which avoids a canvas of negative
            // size.
            return new PixelCanvas(1, 1) { Origin = Origin };
        }
        // The margin is cut short at the canvas edge. The default of 3 otherwise leaves room for
        // the two pixels that Bleed colours.
        x0 = Math.Max(0, x0 - margin);
        y0 = Math.Max(0, y0 - margin);
        x1 = Math.Min(Width - 1, x1 + margin);
        y1 = Math.Min(Height - 1, y1 + margin);
        // Moving the origin by the trimmed columns and rows keeps later fills on this canvas in
        // the same drawing coordinates.
        var result = new PixelCanvas(x1 - x0 + 1, y1 - y0 + 1) { Origin = Origin + new Vector2(x0, y0) };
        for (var y = y0; y <= y1; y++)
        {
            Array.Copy(_px, (y * Width + x0) * 4, result._px, (y - y0) * result.Width * 4, result.Width * 4);
        }
        return result;
    }

    private void Bleed(float[] rgb, bool[] known)
    {
        // Two passes of spreading known colours into the transparent rim are enough for bilinear filtering.
        for (var pass = 0; pass < 2; pass++)
        {
            // Marks go into a copy, so a pixel coloured in this pass does not feed its neighbours
            // until the next one; each pass spreads colour by exactly one pixel.
            var next = (bool[])known.Clone();
            for (var y = 0; y < Height; y++)
            {
                for (var x = 0; x < Width; x++)
                {
                    var i = y * Width + x;
                    if (known[i])
                    {
                        continue;
                    }
                    float r = 0, g = 0, b = 0;
                    var n = 0;
                    for (var dy = -1; dy <= 1; dy++)
                    {
                        for (var dx = -1; dx <= 1; dx++)
                        {
                            var xx = x + dx;
                            var yy = y + dy;
                            // Skips positions off the canvas as well as pixels without a colour
                            // yet.
                            if (xx < 0 || yy < 0 || xx >= Width || yy >= Height || !known[yy * Width + xx])
                            {
                                continue;
                            }
                            var j = (yy * Width + xx) * 3;
                            r += rgb[j];
                            g += rgb[j + 1];
                            b += rgb[j + 2];
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        // The plain average of the known neighbours, diagonal ones included.
                        rgb[i * 3] = r / n;
                        rgb[i * 3 + 1] = g / n;
                        rgb[i * 3 + 2] = b / n;
                        next[i] = true;
                    }
                }
            }
            // Written back into the caller's array, so known also changes for ToRgba.
            Array.Copy(next, known, known.Length);
        }
    }

    /// <summary>
    /// Clamps after rounding, so values slightly outside 0 to 1 do not wrap around when cast to a
    /// byte.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
