/*
 * Composes a card's picture on an ArtCanvas from back to front. Paint seeds one ArtRandom and one
 * ValueNoise from the card's text, then runs the backdrop steps, paints a Silhouette built by
 * Sigil or Figure, and ends with Motifs and Finish. Shapes are signed-distance functions, negative
 * inside, in units of the canvas width with y growing downwards. The steps share the one
 * generator, so an extra draw anywhere shifts the values that later steps receive. Random values
 * are drawn outside the per-pixel functions, which keeps the draws independent of the picture
 * size.
 */
using System.Numerics;
using static Ostrel.Tools.CardArt.Sdf;

namespace Ostrel.Tools.CardArt;

/// <summary>
/// Paints one card's picture from its colour, type, rarity, subtype, name and art prompt: a
/// gradient sky with noise clouds and a glow, layered hills (units) or a magic circle (supports),
/// a silhouette with a rim light chosen by subtype, motifs picked from the prompt's words, then
/// a vignette and grain. Everything is seeded by the card, so a card always gets the same picture.
/// </summary>
public static class CardArtPainter
{
    public static ArtCanvas Paint(ArtCard card, int width, int height)
    {
        // The separators keep the fields apart, so "ab" + "c" and "a" + "bc" hash differently.
        // Colour, type, rarity and subtype are not part of the seed; they act through the branches
        // below.
        var seed = ArtRandom.Hash(card.Id + "|" + card.Name + "|" + card.ArtPrompt);
        var rng = new ArtRandom(seed);
        var noise = new ValueNoise(seed);
        var words = Words(card.ArtPrompt + " " + card.Name);
        var pal = ArtPalette.For(card.Color, rng, words);
        var c = new ArtCanvas(width, height);
        // Height in units of the width, 1.25 at 256x320. Vertical positions are multiplied by it
        // to stay at the same fraction of the picture.
        var h = c.Aspect;

        // Later calls paint over earlier ones, so the sky goes first, and the sun, stars and rays
        // go before the hills that may cover them.
        Sky(c, pal, rng, noise, h);
        if (Has(words, "sun", "sunlight", "solar", "sunrise", "dawn", "sunfire", "blazing")) Sun(c, pal, rng);
        if (Has(words, "star", "starry", "void")) Stars(c, rng, h);
        if (card.Rarity == "Epic") Rays(c, pal, rng, h);
        var support = card.Type == "Support";
        if (support) MagicCircle(c, pal, rng, h);
        else Hills(c, pal, rng, noise, h, Has(words, "water", "wave", "sea", "ocean", "surf", "underwater", "abyss", "whirlpool", "tide", "tidal", "pool"));

        // The larger scale for Epic cards reaches units only; a support's sigil takes its size
        // from its own draw.
        var figure = support ? Sigil(card, words, rng, h) : Figure(card.Subtype, rng, h, card.Rarity == "Epic" ? 1.25f : 1f);
        // Glow adds full light inside the shape as well, since it treats negative distances as
        // zero. It must come before the Shade call, which covers the interior and leaves the halo
        // outside.
        c.Glow(figure.Shape, pal.Glow, 0.035f, card.Rarity == "Common" ? 0.35f : 0.55f);
        // The rim light comes from the distance itself: deeper than 0.012 units the body colour is
        // pure, and towards the edge it moves to the glow colour. At d = -0.006 Smoothstep gives
        // 0.5, so a unit is halfway between shadow and rim. Supports start from a bright body and
        // take at most 0.3 of the rim colour.
        c.Shade(figure.Shape, (p, d) => Vector3.Lerp(support ? pal.Glow * 0.9f : pal.Shadow, pal.Glow * 0.7f, Smoothstep(-0.012f, 0, d) * (support ? 0.3f : 1)));
        foreach (var (shape, lit) in figure.Details)
        {
            // The factor 1.3 can push a lit colour above 1, which ToRgba compresses softly. Unlit
            // details are only slightly lighter than the shadow colour, so they stay readable on a
            // dark body.
            var colour = lit ? pal.Accent * 1.3f : Vector3.Lerp(pal.Shadow, pal.Glow, 0.35f);
            if (lit) c.Glow(shape, pal.Accent, 0.012f, 0.6f);
            c.Shape(shape, colour);
        }

        // Motifs come after the figure and may lie in front of it. Finish has to be last, so that
        // vignette, tint and grain cover everything alike.
        Motifs(c, pal, rng, words, h);
        Finish(c, pal, noise, h);
        return c;
    }

    /// <summary>
    /// Shape is the body's distance function. Details are painted over it in list order, so a later
    /// entry covers an earlier one, and Lit selects the glowing accent colour.
    /// </summary>
    private sealed record Silhouette(Func<Vector2, float> Shape, List<(Func<Vector2, float> Shape, bool Lit)> Details);

    /// <summary>
    /// Lower-cases the text and cuts it at the listed separators, so "Sun-lit" gives "sun" and
    /// "lit". Other characters stay part of the word they touch.
    /// </summary>
    private static HashSet<string> Words(string text)
    {
        var set = new HashSet<string>(StringComparer.Ordinal);
        foreach (var w in text.ToLowerInvariant().Split([' ', ',', '.', '-', '\'', ';', ':'], StringSplitOptions.RemoveEmptyEntries)) set.Add(w);
        return set;
    }

    /// <summary>
    /// Matches whole words, not parts of words, which is why lists name forms such as "ember" and
    /// "embers" separately.
    /// </summary>
    private static bool Has(HashSet<string> words, params string[] any)
    {
        foreach (var a in any) if (words.Contains(a)) return true;
        return false;
    }

    /// <summary>
    /// Eases from 0 at a to 1 at b and stays flat beyond them. The two bounds must differ, or the
    /// division has no meaning. A quarter of the way in, t = 0.25 gives 0.0625 * 2.5, about 0.16.
    /// </summary>
    private static float Smoothstep(float a, float b, float x)
    {
        var t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>
    /// Draws its settings once and then fills every pixel, replacing whatever the canvas held; it
    /// therefore has to be the first painting step.
    /// </summary>
    private static void Sky(ArtCanvas c, ArtPalette pal, ArtRandom rng, ValueNoise noise, float h)
    {
        var tilt = rng.Range(-0.3f, 0.3f);
        var glowAt = new Vector2(rng.Range(0.2f, 0.8f), rng.Range(0.25f, 0.6f) * h);
        var cloudScale = rng.Range(3f, 7f);
        var cloudTint = Vector3.Lerp(pal.SkyBottom, pal.Glow, 0.35f);
        c.Fill((x, y) =>
        {
            // t runs from 0 at the top to 1 at the bottom. The tilt shifts it by up to 0.15 units
            // at the left and right edges, which can leave the range, hence the clamp.
            var t = Math.Clamp((y + tilt * (x - 0.5f)) / h, 0, 1);
            var sky = Vector3.Lerp(pal.SkyTop, pal.SkyBottom, t * t * (3 - 2 * t));
            var p = new Vector2(x, y);
            // Noise below 0.45 leaves clear sky and noise from 0.8 up is full cloud, which the
            // next step still limits to 45 percent of the tint.
            var cloud = Smoothstep(0.45f, 0.8f, noise.Fbm(p + new Vector2(0, 3), cloudScale));
            sky = Vector3.Lerp(sky, cloudTint, cloud * 0.45f);
            // Light falls off exponentially around glowAt: 0.35 of the glow colour at the centre,
            // and about 0.14 at a distance of 0.2, where exp(-0.9) is 0.41.
            var g = MathF.Exp(-Vector2.Distance(p, glowAt) * 4.5f);
            return sky + pal.Glow * g * 0.35f;
        });
    }

    /// <summary>
    /// The halo goes down first and the disc covers its middle. The vertical position is in width
    /// units and not scaled by the aspect, so 0.15 to 0.35 is the top 12 to 28 percent of a 256x320
    /// picture.
    /// </summary>
    private static void Sun(ArtCanvas c, ArtPalette pal, ArtRandom rng)
    {
        var at = new Vector2(rng.Range(0.25f, 0.75f), rng.Range(0.15f, 0.35f));
        var r = rng.Range(0.08f, 0.14f);
        c.Glow(p => Circle(p, at, r), pal.Glow, 0.08f, 0.7f);
        c.Shape(p => Circle(p, at, r), Vector3.Lerp(pal.Glow, Vector3.One, 0.6f));
    }

    /// <summary>
    /// Puts 40 to 89 stars into the upper 70 percent, as Int excludes its upper bound. Glow alone
    /// is enough for a dot, because it has full strength inside the circle.
    /// </summary>
    private static void Stars(ArtCanvas c, ArtRandom rng, float h)
    {
        var n = rng.Int(40, 90);
        for (var i = 0; i < n; i++)
        {
            var at = new Vector2(rng.Next(), rng.Next() * h * 0.7f);
            var r = rng.Range(0.0015f, 0.005f);
            c.Glow(p => Circle(p, at, r), new Vector3(0.8f, 0.85f, 1f), 0.004f, 0.5f);
        }
    }

    /// <summary>
    /// Adds light over what is already on the canvas, so the sky, sun and stars stay visible
    /// between the rays.
    /// </summary>
    private static void Rays(ArtCanvas c, ArtPalette pal, ArtRandom rng, float h)
    {
        var centre = new Vector2(0.5f, h * rng.Range(0.42f, 0.55f));
        var count = rng.Int(9, 15);
        var turn = rng.Range(0, MathF.PI);
        c.Map((p, col) =>
        {
            var d = p - centre;
            var a = MathF.Atan2(d.Y, d.X) + turn;
            // The cosine has count peaks per turn; negative halves are cut to zero and the sixth
            // power narrows the rest, so 0.8 drops to about 0.26. Because count is a whole number,
            // the jump of a full turn in Atan2 spans whole periods and leaves no seam.
            var ray = MathF.Pow(MathF.Max(0, MathF.Cos(a * count)), 6);
            return col + pal.Glow * ray * 0.18f * MathF.Exp(-d.Length() * 1.5f);
        });
    }

    /// <summary>
    /// Paints two or three ground layers, the farthest first. Water uses the same layers with
    /// flatter, more frequent waves plus a fine ripple and bright bands.
    /// </summary>
    private static void Hills(ArtCanvas c, ArtPalette pal, ArtRandom rng, ValueNoise noise, float h, bool water)
    {
        var layers = rng.Int(2, 4);
        for (var l = 0; l < layers; l++)
        {
            // A step of 0.1 of the height lowers each nearer layer, so the ridges behind remain
            // visible above it.
            var baseY = h * (0.62f + 0.1f * l + rng.Range(-0.04f, 0.04f));
            var amp = rng.Range(0.03f, 0.09f) * (water ? 0.4f : 1f);
            var freq = rng.Range(2f, 6f) * (water ? 3 : 1);
            var offset = rng.Range(0, 100);
            // Blends from the sky's lower colour to the ground colour, so distant layers look
            // hazier. With three layers the weights are 1/3, 2/3 and 1.
            var shade = Vector3.Lerp(pal.SkyBottom, pal.Ground, (l + 1f) / layers);
            // Ridge height minus the pixel's y is negative below the ridge, so the ground fills
            // down to the bottom edge. It measures vertically, not to the nearest point of the
            // ridge. Using l in the second noise coordinate and a drawn offset gives the layers
            // different outlines.
            c.Shade(p => (baseY + amp * (noise.At(p.X * freq + offset, l * 7.3f) - 0.5f) * 2 + (water ? 0.012f * MathF.Sin(p.X * 60 + l) : 0)) - p.Y,
                (p, d) => water ? Vector3.Lerp(shade, pal.Glow * 0.5f, 0.25f * (0.5f + 0.5f * MathF.Sin(p.Y * 140 + p.X * 9))) : shade);
        }
    }

    /// <summary>
    /// Uses the same centre as Sigil, 0.55 of the height, so the emblem painted later sits inside
    /// the circle; move both together.
    /// </summary>
    private static void MagicCircle(ArtCanvas c, ArtPalette pal, ArtRandom rng, float h)
    {
        var centre = new Vector2(0.5f, h * 0.55f);
        var r = rng.Range(0.3f, 0.38f);
        var ticks = rng.Int(8, 20);
        var spin = rng.Range(0, MathF.PI);
        c.Glow(p => Ring(p, centre, r, 0.004f), pal.Glow, 0.02f, 0.6f);
        c.Shape(p => Ring(p, centre, r, 0.004f), pal.Glow);
        c.Shape(p => Ring(p, centre, r * 0.82f, 0.002f), pal.Glow, 0.8f);
        for (var i = 0; i < ticks; i++)
        {
            var a = spin + i * MathF.PI * 2 / ticks;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            // Every third tick is long. Scaling by r / 0.34 keeps ticks within the ring at any
            // drawn radius: for r = 0.34 a long one runs from 0.286 to 0.336.
            var len = (i % 3 == 0 ? 0.05f : 0.025f) * r / 0.34f;
            c.Shape(p => Capsule(p, centre + dir * (r * 0.84f), centre + dir * (r * 0.84f + len), 0.003f), pal.Glow, 0.9f);
        }
    }

    /// <summary>
    /// Chooses a support's emblem from the card's words. The first matching branch wins, so a text
    /// with both "claw" and "eye" gets claws. The returned functions run after this method has
    /// ended and rely on the locals they capture.
    /// </summary>
    private static Silhouette Sigil(ArtCard card, HashSet<string> words, ArtRandom rng, float h)
    {
        var centre = new Vector2(0.5f, h * 0.55f);
        var s = rng.Range(0.9f, 1.1f);
        var details = new List<(Func<Vector2, float>, bool)>();
        Func<Vector2, float> shape;
        if (Has(words, "claw"))
        {
            var tilt = rng.Range(-0.4f, -0.2f);
            shape = p =>
            {
                var d = 1f;
                for (var i = -1; i <= 1; i++)
                {
                    var o = new Vector2(i * 0.09f * s, 0);
                    // Subtracting the offset before rotating turns each claw about its own middle,
                    // which keeps the three slashes parallel and evenly spaced.
                    var q = Rotate(p - centre - o, tilt);
                    d = MathF.Min(d, Ellipse(q, Vector2.Zero, new Vector2(0.018f, 0.22f) * s));
                }

                return d;
            };
        }
        else if (Has(words, "eye"))
        {
            // The larger of two circle distances is their overlap. Centres 0.16 above and below
            // with radius 0.22 leave an almond 0.06 high either side of the centre, matching the
            // iris radius below.
            shape = p => MathF.Max(Circle(p, centre + new Vector2(0, 0.16f * s), 0.22f * s), Circle(p, centre - new Vector2(0, 0.16f * s), 0.22f * s));
            details.Add((p => Circle(p, centre, 0.06f * s), true));
            // The pupil must follow the iris in the list, or the lit iris would cover it.
            details.Add((p => Circle(p, centre, 0.025f * s), false));
        }
        else if (Has(words, "wave", "offering"))
        {
            var freq = rng.Range(10, 16);
            // Distance from a sine line less half its thickness, which tapers from 0.042 at the
            // centre to 0.007 at the picture's sides, before scaling by s.
            shape = p => MathF.Abs(p.Y - centre.Y - 0.06f * MathF.Sin((p.X - 0.5f) * freq)) - 0.035f * s * (1.2f - MathF.Abs(p.X - 0.5f) * 2);
            details.Add((p => Circle(p, centre + new Vector2(0.12f, -0.12f), 0.03f), true));
        }
        else if (Has(words, "hand", "palm"))
        {
            var palm = centre + new Vector2(0, 0.06f);
            shape = p =>
            {
                var d = Box(p, palm, new Vector2(0.09f, 0.08f) * s, 0, 0.03f);
                for (var i = 0; i < 4; i++)
                {
                    // Four fingers at -0.065, -0.022, 0.021 and 0.064. The factor 1.2 on the tips
                    // fans them out, and the term with i - 1.5 makes the middle two reach 0.03
                    // higher than the outer two.
                    var x = -0.065f + i * 0.043f;
                    d = Smooth(d, Capsule(p, palm + new Vector2(x * s, -0.06f * s), palm + new Vector2(x * 1.2f * s, (-0.2f + MathF.Abs(i - 1.5f) * 0.03f) * s), 0.017f * s), 0.01f);
                }

                return Smooth(d, Capsule(p, palm + new Vector2(0.08f * s, 0.02f), palm + new Vector2(0.17f * s, -0.07f * s), 0.018f * s), 0.01f);
            };
            details.Add((p => Circle(p, palm - new Vector2(0, 0.3f * s), 0.03f * s), true));
        }
        else if (Has(words, "bowl", "scrying", "pool"))
        {
            // The box that is cut away reaches from the centre line upwards, leaving the lower
            // half of the circle as the bowl; a small box underneath becomes its foot. The lit
            // ellipse in the next step lies on the cut as the liquid's surface.
            shape = p => Smooth(Subtract(Circle(p, centre, 0.17f * s), Box(p, centre - new Vector2(0, 0.12f * s), new Vector2(0.2f, 0.12f) * s)), Box(p, centre + new Vector2(0, 0.2f * s), new Vector2(0.05f, 0.03f) * s), 0.02f);
            details.Add((p => Ellipse(p, centre, new Vector2(0.15f, 0.025f) * s), true));
        }
        else if (Has(words, "shield", "rust", "corrosion"))
        {
            shape = p => Smooth(Box(p, centre - new Vector2(0, 0.05f * s), new Vector2(0.15f, 0.1f) * s, 0, 0.03f), Triangle(p, centre + new Vector2(-0.15f, 0.04f) * s, centre + new Vector2(0.15f, 0.04f) * s, centre + new Vector2(0, 0.24f) * s), 0.02f);
            var n = rng.Int(5, 9);
            for (var i = 0; i < n; i++)
            {
                // The position and radius are locals of the loop body, so each stored function
                // keeps its own spot. Declared outside the loop, all the functions would see the
                // last values.
                var at = centre + new Vector2(rng.Range(-0.12f, 0.12f), rng.Range(-0.12f, 0.15f)) * s;
                var r = rng.Range(0.01f, 0.025f);
                details.Add((p => Circle(p, at, r), false));
            }
        }
        else if (Has(words, "banner", "warlord", "shouting"))
        {
            shape = p => Union(Capsule(p, centre + new Vector2(-0.12f, 0.25f), centre + new Vector2(-0.12f, -0.25f), 0.01f), Triangle(p, centre + new Vector2(-0.11f, -0.24f), centre + new Vector2(0.2f, -0.16f), centre + new Vector2(-0.11f, -0.05f)));
            details.Add((p => Star(p, centre + new Vector2(-0.02f, -0.15f), 0.04f, 5, 0.45f, 0), true));
        }
        else if (Has(words, "beam", "searing", "coin"))
        {
            shape = p => Union(Box(p, centre - new Vector2(0, 0.2f), new Vector2(0.035f, 0.25f), 0.2f), Circle(p, centre + new Vector2(0.08f, 0.18f), 0.05f));
            details.Add((p => Circle(p, centre + new Vector2(0.08f, 0.18f), 0.03f), true));
        }
        else
        {
            // Fallback when no listed word occurs: a star with five to eight points, varied in
            // depth and turn so that such cards still differ from one another.
            var points = rng.Int(5, 9);
            var inner = rng.Range(0.35f, 0.55f);
            var spin = rng.Range(0, MathF.PI);
            shape = p => Star(p, centre, 0.2f * s, points, inner, spin);
            details.Add((p => Circle(p, centre, 0.04f * s), true));
        }

        return new Silhouette(shape, details);
    }

    /// <summary>
    /// Builds a unit's silhouette by subtype. The size, position, foot line and facing are drawn
    /// before the switch, also for subtypes that don't use them all, so every branch starts from
    /// the same generator state.
    /// </summary>
    private static Silhouette Figure(string subtype, ArtRandom rng, float h, float scale)
    {
        var s = scale * rng.Range(0.9f, 1.1f);
        var cx = 0.5f + rng.Range(-0.06f, 0.06f);
        var feet = h * rng.Range(0.9f, 0.98f);
        var side = rng.Chance(0.5f) ? 1f : -1f;
        var details = new List<(Func<Vector2, float>, bool)>();
        Func<Vector2, float> shape;
        switch (subtype)
        {
            case "Bird":
            {
                var body = new Vector2(cx, h * 0.5f);
                var span = rng.Range(0.36f, 0.44f) * s;
                // Negative is upwards, so this raises the wing tips above the body's centre.
                var lift = rng.Range(-0.18f, -0.05f);
                shape = p =>
                {
                    var d = Ellipse(p, body, new Vector2(0.05f, 0.11f) * s);
                    d = Smooth(d, Triangle(p, body + new Vector2(-0.02f, -0.02f), body + new Vector2(-span, lift), body + new Vector2(-span * 0.6f, 0.08f)), 0.02f);
                    d = Smooth(d, Triangle(p, body + new Vector2(0.02f, -0.02f), body + new Vector2(span, lift), body + new Vector2(span * 0.6f, 0.08f)), 0.02f);
                    d = Smooth(d, Triangle(p, body + new Vector2(-0.04f, 0.08f) * s, body + new Vector2(0.04f, 0.08f) * s, body + new Vector2(0, 0.22f) * s), 0.01f);
                    return Smooth(d, Circle(p, body - new Vector2(0, 0.12f * s), 0.035f * s), 0.02f);
                };
                // Subtracting a negative x moves the eye to the right: it sits 0.012 right of the
                // centre and 0.125 * s above it, on the head.
                details.Add((p => Circle(p, body - new Vector2(-0.012f, 0.125f * s), 0.008f), true));
                break;
            }

            case "Serpent":
            {
                var amp = rng.Range(0.1f, 0.16f);
                var freq = rng.Range(9f, 13f);
                var phase = rng.Range(0, 6.28f);
                shape = p =>
                {
                    var t = p.Y / h;
                    // The body is a vertical band whose middle swings with the height; 0.4 + t
                    // makes the swing wider towards the bottom.
                    var x = 0.5f + amp * MathF.Sin(t * freq + phase) * (0.4f + t);
                    // Clamping t keeps the sine above zero, so the band narrows at both ends
                    // without vanishing.
                    var thick = 0.02f + 0.05f * MathF.Sin(Math.Clamp(t, 0.08f, 0.95f) * MathF.PI) * s;
                    var d = MathF.Abs(p.X - x) - thick;
                    // Cuts the band off above 0.12 of the height, where the head is joined on.
                    // Nothing cuts the lower end, so the body runs out of the picture.
                    d = MathF.Max(d, 0.12f * h - p.Y);
                    var headY = 0.12f * h;
                    // The body's own curve at t = 0.12, where the swing factor is 0.4 + 0.12 =
                    // 0.52. If the curve or the head height changes, this and the copy used for
                    // the eye must change too, or the head comes loose.
                    var hx = 0.5f + amp * MathF.Sin(0.12f * freq + phase) * 0.52f;
                    return Smooth(d, Ellipse(p, new Vector2(hx, headY), new Vector2(0.06f, 0.045f) * s), 0.02f);
                };
                var ex = 0.5f + amp * MathF.Sin(0.12f * freq + phase) * 0.52f;
                details.Add((p => Circle(p, new Vector2(ex + 0.02f, 0.115f * h), 0.009f), true));
                break;
            }

            case "Insect":
            {
                var body = new Vector2(cx, h * 0.68f);
                var turn = rng.Range(-0.4f, 0.4f);
                shape = p =>
                {
                    // Rotating the sample point about the body turns all parts together, so they
                    // can be written as if the insect stood upright. The lit stripe below repeats
                    // the rotation to stay on its back.
                    var q = body + Rotate(p - body, turn);
                    var d = Ellipse(q, body + new Vector2(0, 0.07f), new Vector2(0.11f, 0.13f) * s);
                    d = Smooth(d, Ellipse(q, body - new Vector2(0, 0.09f * s), new Vector2(0.07f, 0.05f) * s), 0.015f);
                    d = Smooth(d, Circle(q, body - new Vector2(0, 0.16f * s), 0.04f * s), 0.01f);
                    for (var i = 0; i < 3; i++)
                    {
                        // Three leg pairs leave the body at -0.02, 0.05 and 0.12 times s from its
                        // centre, and their outer ends hang 0.05 lower.
                        var y = body.Y + (i * 0.07f - 0.02f) * s;
                        d = Union(d, Capsule(q, new Vector2(body.X - 0.08f * s, y), new Vector2(body.X - 0.2f * s, y + 0.05f), 0.008f));
                        d = Union(d, Capsule(q, new Vector2(body.X + 0.08f * s, y), new Vector2(body.X + 0.2f * s, y + 0.05f), 0.008f));
                    }

                    d = Union(d, Capsule(q, body - new Vector2(0.02f, 0.19f * s), body - new Vector2(0.09f, 0.3f * s), 0.004f));
                    return Union(d, Capsule(q, body - new Vector2(-0.02f, 0.19f * s), body - new Vector2(-0.09f, 0.3f * s), 0.004f));
                };
                details.Add((p => Ellipse(body + Rotate(p - body, turn), body + new Vector2(0, 0.05f), new Vector2(0.004f, 0.1f) * s), true));
                break;
            }

            case "Plant":
            {
                var bend = rng.Range(-0.12f, 0.12f);
                var top = new Vector2(cx + bend, h * 0.42f);
                var leaves = rng.Int(3, 6);
                shape = p =>
                {
                    var t = Math.Clamp((p.Y - top.Y) / (feet - top.Y), 0, 1);
                    // t is 0 at the flower and 1 at the foot. Squaring 1 - t makes the stem stand
                    // straight at the ground and bend most near the top, where x reaches cx +
                    // bend.
                    var x = cx + bend * (1 - t) * (1 - t);
                    // The outer maximum intersects the stem's width with the span from top to
                    // foot, so it does not continue beyond either end.
                    var d = MathF.Max(MathF.Abs(p.X - x) - 0.015f * s, MathF.Max(top.Y - p.Y, p.Y - feet));
                    for (var i = 0; i < leaves; i++)
                    {
                        // Leaves start a quarter of the way down: three leaves sit at 0.25, 0.45
                        // and 0.65 of the stem, on alternating sides. lx repeats the stem's curve
                        // at that height to keep them attached.
                        var ly = top.Y + (feet - top.Y) * (0.25f + 0.6f * i / leaves);
                        var dir = i % 2 == 0 ? 1 : -1;
                        var lx = cx + bend * MathF.Pow(1 - (ly - top.Y) / (feet - top.Y), 2);
                        var q = Rotate(p - new Vector2(lx + dir * 0.08f * s, ly), dir * 0.5f);
                        d = Smooth(d, Ellipse(q, Vector2.Zero, new Vector2(0.09f, 0.03f) * s), 0.01f);
                    }

                    return Smooth(d, Circle(p, top, 0.09f * s), 0.03f);
                };
                // The maximum keeps only the part of the ring below top.Y + 0.005, which leaves a
                // curved mouth beneath the two eyes added next.
                details.Add((p => MathF.Max(Ring(p, top + new Vector2(0, -0.01f), 0.05f * s, 0.006f), top.Y + 0.005f - p.Y), true));
                details.Add((p => Union(Circle(p, top + new Vector2(-0.03f, -0.03f) * s, 0.011f), Circle(p, top + new Vector2(0.03f, -0.03f) * s, 0.011f)), true));
                break;
            }

            case "Machine":
            case "Wall":
            {
                var centre = new Vector2(cx, h * 0.6f);
                if (subtype == "Machine")
                {
                    var teeth = rng.Int(9, 14);
                    // A shallow star with an inner ratio of 0.82 reads as a gear. The hole in its
                    // middle is wider than the lit hub added below, so a dark gap with background
                    // shows between them.
                    shape = p => Union(Subtract(Star(p, centre - new Vector2(0, 0.08f), 0.26f * s, teeth, 0.82f, 0), Circle(p, centre - new Vector2(0, 0.08f), 0.09f * s)), Box(p, centre + new Vector2(0, 0.22f), new Vector2(0.22f, 0.12f) * s, 0, 0.02f));
                    details.Add((p => Box(p, centre + new Vector2(0, 0.22f), new Vector2(0.1f, 0.05f) * s, 0, 0.03f), true));
                    details.Add((p => Circle(p, centre - new Vector2(0, 0.08f), 0.035f * s), true));
                }
                else
                {
                    var merlons = rng.Int(3, 6);
                    shape = p =>
                    {
                        var d = Box(p, centre + new Vector2(0, 0.1f), new Vector2(0.34f, 0.26f) * s);
                        for (var i = 0; i < merlons; i++)
                        {
                            // Splits the wall's width of 0.68 * s into equal slots and centres a
                            // merlon in each. With four merlons and s = 1 the centres lie at
                            // -0.255, -0.085, 0.085 and 0.255.
                            var x = centre.X - 0.34f * s + (i + 0.5f) * 0.68f * s / merlons;
                            d = Union(d, Box(p, new Vector2(x, centre.Y - 0.18f * s), new Vector2(0.034f, 0.04f) * s));
                        }

                        return d;
                    };
                    details.Add((p => Box(p, centre + new Vector2(0, 0.24f * s), new Vector2(0.06f, 0.12f) * s, 0, 0.05f), true));
                }

                break;
            }

            case "Spawn":
            {
                var pod = new Vector2(cx, h * 0.62f);
                shape = p => Smooth(Ellipse(p, pod, new Vector2(0.17f, 0.23f) * s), Box(p, pod + new Vector2(0, 0.24f * s), new Vector2(0.2f, 0.03f) * s, 0, 0.02f), 0.04f);
                var cracks = rng.Int(3, 6);
                for (var i = 0; i < cracks; i++)
                {
                    // Both ends are locals of the loop body, so every stored crack keeps its own.
                    // The second end is 0.03 to 0.09 lower than the first, which makes the cracks
                    // run downwards.
                    var a = pod + new Vector2(rng.Range(-0.08f, 0.08f), rng.Range(-0.15f, 0.1f)) * s;
                    var b = a + new Vector2(rng.Range(-0.07f, 0.07f), rng.Range(0.03f, 0.09f));
                    details.Add((p => Capsule(p, a, b, 0.005f), true));
                }

                break;
            }

            case "Horror":
            {
                var body = new Vector2(cx, h * 0.66f);
                var arms = rng.Int(5, 9);
                var armSeed = rng.Range(0, 6.28f);
                shape = p =>
                {
                    var d = Ellipse(p, body, new Vector2(0.2f, 0.22f) * s);
                    d = Smooth(d, Circle(p, body - new Vector2(0.02f, 0.2f * s), 0.08f * s), 0.04f);
                    for (var i = 0; i < arms; i++)
                    {
                        // Spreads the arms from 0.9 to 2.1 times pi, which is over the top because
                        // y grows downwards, with a wobble of up to 0.2 radians. At least five
                        // arms are drawn, so arms - 1 is never zero. The wobble depends on armSeed
                        // and i only, so all pixels see the same arms.
                        var a = MathF.PI * (0.9f + 1.2f * i / (arms - 1)) + 0.2f * MathF.Sin(armSeed + i);
                        var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
                        var tip = body + dir * 0.33f * s + new Vector2(0, -0.05f);
                        d = Smooth(d, Capsule(p, body + dir * 0.1f, tip, 0.014f * s), 0.02f);
                    }

                    return d;
                };
                details.Add((p => Union(Circle(p, body - new Vector2(0.05f, 0.21f * s), 0.012f), Circle(p, body - new Vector2(-0.01f, 0.22f * s), 0.009f)), true));
                break;
            }

            // Any other subtype, including an empty or unknown one, becomes a person.
            default:
                return Humanoid(subtype, rng, h, s, cx, feet, side);
        }

        return new Silhouette(shape, details);
    }

    /// <summary>
    /// Assembles a person from shared joints and adds clothing, headgear, wings, mount and weapon
    /// by subtype. The joints are laid out upright; Body applies the lean to the sample point, and
    /// Lean applies it to the centres of the lit details.
    /// </summary>
    private static Silhouette Humanoid(string subtype, ArtRandom rng, float h, float s, float cx, float feet, float side)
    {
        var big = subtype is "Titan" or "Demon Lord" ? 1.45f : subtype is "Goblin" or "Demon" ? 0.7f : 1f;
        // Folding the build into s before the joints are computed scales body and gear together,
        // with the feet staying on the ground line.
        s *= big;
        var robed = subtype is "Merchant" or "Sage" or "Prophet" or "Witch" or "Cultist" or "Necromancer" or "Monarch" or "Gardener" or "Warden";
        var hooded = subtype is "Sage" or "Cultist" or "Necromancer" or "Gardener";
        var mounted = subtype == "Cavalry";
        var height = 0.62f * s;
        // Lifts the rider so that the horse fits beneath. Its hooves end 0.26 below the raised
        // feet, thus 0.06 below the former foot line.
        if (mounted) feet -= 0.2f;
        // Heights are measured up from the feet. With s = 1 and feet at 1.15 the head centre is at
        // 0.60, the shoulders at 0.72 and the hips at about 0.89.
        var headC = new Vector2(cx, feet - height + 0.07f * s);
        var shoulder = headC + new Vector2(0, 0.12f * s);
        var hip = new Vector2(cx, feet - height * 0.42f);
        var lean = rng.Range(-0.05f, 0.05f);
        var armUp = rng.Range(0.1f, 0.3f);
        // The weapon hand is on the drawn side and hangs 0.03 to 0.09 times s below the shoulder;
        // the other hand hangs 0.16 times s below, leaving room for a shield.
        var hand = shoulder + new Vector2(side * 0.17f * s, armUp * s * 0.3f);
        var otherHand = shoulder + new Vector2(-side * 0.13f * s, 0.16f * s);
        var details = new List<(Func<Vector2, float>, bool)>();
        var horns = subtype is "Demon" or "Demon Lord" or "Goblin";
        var weapon = subtype switch
        {
            "Warrior" or "Knight" or "Captain" or "Guardian" or "Undead" => "sword",
            "Hunter" or "Cavalry" or "Scout" => "spear",
            "Sage" or "Prophet" or "Witch" or "Necromancer" or "Gardener" or "Warden" => "staff",
            "Monarch" => "trident",
            "Scavenger" => "shovel",
            _ => "none",
        };

        float Body(Vector2 p)
        {
            // Shears the sample point back so the parts below can ignore the lean. The shift is
            // zero at the feet and grows upwards: with a lean of 0.05, a point 0.5 above them
            // moves by 0.025.
            var q = new Vector2(p.X - lean * (feet - p.Y), p.Y);
            var d = Circle(q, headC, (subtype == "Diver" ? 0.08f : 0.062f) * s);
            if (robed)
            {
                // A robe replaces torso and legs with one triangle from the shoulders to the feet.
                d = Smooth(d, Triangle(q, shoulder + new Vector2(0, -0.03f), new Vector2(cx - 0.17f * s, feet), new Vector2(cx + 0.17f * s, feet)), 0.03f);
            }
            else
            {
                d = Smooth(d, Box(q, (shoulder + hip) / 2, new Vector2(0.1f * s, (hip.Y - shoulder.Y) / 2 + 0.02f), 0, 0.04f), 0.04f);
                d = Union(d, Capsule(q, hip + new Vector2(-0.04f * s, 0), new Vector2(cx - 0.07f * s, feet), 0.042f * s));
                d = Union(d, Capsule(q, hip + new Vector2(0.04f * s, 0), new Vector2(cx + 0.07f * s, feet), 0.042f * s));
            }

            // A bar across the shoulders gives both arms a place to start, so it has to span at
            // least the 0.08 * s at which they are attached.
            d = Smooth(d, Capsule(q, shoulder + new Vector2(-0.09f * s, 0.01f), shoulder + new Vector2(0.09f * s, 0.01f), 0.035f * s), 0.02f);
            d = Smooth(d, Capsule(q, shoulder + new Vector2(side * 0.08f * s, 0.01f), hand, 0.03f * s), 0.015f);
            d = Smooth(d, Capsule(q, shoulder + new Vector2(-side * 0.08f * s, 0.01f), otherHand, 0.03f * s), 0.015f);
            if (hooded) d = Smooth(d, Triangle(q, headC + new Vector2(0, -0.12f * s), headC + new Vector2(-0.08f * s, 0.07f * s), headC + new Vector2(0.08f * s, 0.07f * s)), 0.02f);
            if (subtype == "Witch") d = Union(d, Triangle(q, headC + new Vector2(0.04f, -0.2f * s), headC + new Vector2(-0.09f * s, -0.03f * s), headC + new Vector2(0.09f * s, -0.03f * s)));
            if (subtype is "Monarch" or "Captain")
            {
                for (var i = -1; i <= 1; i++)
                {
                    // Three spikes with bases 0.04 * s wide and 0.04 * s apart touch one another
                    // and form a crown.
                    var x = i * 0.04f * s;
                    d = Union(d, Triangle(q, headC + new Vector2(x - 0.02f * s, -0.04f * s), headC + new Vector2(x + 0.02f * s, -0.04f * s), headC + new Vector2(x, -0.1f * s)));
                }
            }

            if (horns)
            {
                d = Smooth(d, Triangle(q, headC + new Vector2(-0.05f, -0.02f) * s, headC + new Vector2(-0.02f, -0.04f) * s, headC + new Vector2(-0.1f, -0.13f) * s), 0.01f);
                d = Smooth(d, Triangle(q, headC + new Vector2(0.05f, -0.02f) * s, headC + new Vector2(0.02f, -0.04f) * s, headC + new Vector2(0.1f, -0.13f) * s), 0.01f);
            }

            if (subtype is "Demon" or "Demon Lord")
            {
                // The step of 2 visits only -1 and 1, which mirrors one wing triangle to the other
                // side.
                for (var k = -1; k <= 1; k += 2)
                {
                    d = Smooth(d, Triangle(q, shoulder + new Vector2(k * 0.05f * s, 0), shoulder + new Vector2(k * 0.34f * s, -0.2f * s), shoulder + new Vector2(k * 0.26f * s, 0.16f * s)), 0.02f);
                }
            }

            if (mounted)
            {
                // Horse measures are not multiplied by s, so the mount keeps its size whatever the
                // rider's scale; only the facing is shared.
                var horse = new Vector2(cx, feet + 0.06f);
                d = Smooth(d, Ellipse(q, horse, new Vector2(0.2f, 0.07f)), 0.03f);
                d = Smooth(d, Capsule(q, horse + new Vector2(side * 0.17f, -0.02f), horse + new Vector2(side * 0.25f, -0.14f), 0.035f), 0.02f);
                for (var i = 0; i < 4; i++)
                {
                    var x = -0.15f + i * 0.1f;
                    d = Union(d, Capsule(q, horse + new Vector2(x, 0.04f), horse + new Vector2(x + (i % 2 == 0 ? -0.04f : 0.04f), 0.2f), 0.014f));
                }
            }

            switch (weapon)
            {
                case "sword":
                    d = Union(d, Capsule(q, hand, hand + new Vector2(side * 0.12f, -0.3f) * s, 0.012f * s));
                    d = Union(d, Capsule(q, hand + new Vector2(-0.04f, -0.02f) * s, hand + new Vector2(0.04f, -0.01f) * s, 0.01f * s));
                    break;
                case "spear":
                    // The shaft runs through the hand, from below and behind it to above and in
                    // front, and the triangle is placed over its upper end.
                    d = Union(d, Capsule(q, hand + new Vector2(-side * 0.1f, 0.2f) * s, hand + new Vector2(side * 0.12f, -0.36f) * s, 0.008f * s));
                    d = Union(d, Triangle(q, hand + new Vector2(side * 0.1f, -0.33f) * s, hand + new Vector2(side * 0.16f, -0.34f) * s, hand + new Vector2(side * 0.15f, -0.44f) * s));
                    break;
                case "staff":
                case "trident":
                    // Staff and trident stand upright on the ground line at the hand's x. Their
                    // top is tied to the head, and the staff's glowing orb uses the same
                    // reference, so change the two together.
                    d = Union(d, Capsule(q, new Vector2(hand.X, feet), new Vector2(hand.X, headC.Y - 0.1f * s), 0.01f * s));
                    if (weapon == "trident")
                    {
                        for (var i = -1; i <= 1; i++)
                        {
                            d = Union(d, Capsule(q, new Vector2(hand.X + i * 0.035f * s, headC.Y - 0.1f * s), new Vector2(hand.X + i * 0.04f * s, headC.Y - 0.18f * s), 0.007f * s));
                        }

                        d = Union(d, Capsule(q, new Vector2(hand.X - 0.04f * s, headC.Y - 0.1f * s), new Vector2(hand.X + 0.04f * s, headC.Y - 0.1f * s), 0.007f * s));
                    }

                    break;
                case "shovel":
                    d = Union(d, Capsule(q, hand + new Vector2(0, -0.1f) * s, hand + new Vector2(side * 0.05f, 0.25f) * s, 0.009f * s));
                    d = Union(d, Box(q, hand + new Vector2(side * 0.06f, 0.3f) * s, new Vector2(0.035f, 0.05f) * s, side * 0.2f, 0.01f));
                    break;
            }

            if (subtype is "Knight" or "Guardian") d = Union(d, Box(q, otherHand + new Vector2(0, -0.02f), new Vector2(0.07f, 0.1f) * s, 0, 0.04f * s));
            if (subtype == "Titan") d = Smooth(d, Box(q, (shoulder + hip) / 2, new Vector2(0.13f, 0.12f) * s, 0, 0.05f), 0.05f);
            return d;
        }

        // Opposite of the shear in Body: it moves an upright point to where the leaning figure
        // shows it. Without it, eyes, orbs and emblems would drift off the body as the lean grows.
        Vector2 Lean(Vector2 v) => new(v.X + lean * (feet - v.Y), v.Y);

        // Eyes, held lights and gems: what glows on the dark figure.
        var eyeY = headC.Y - 0.005f * s;
        var eyeGap = 0.02f * s;
        var eyeR = subtype is "Cultist" or "Construct" or "Undead" or "Demon Lord" or "Titan" ? 0.011f * s : 0.007f * s;
        details.Add((p => Union(Circle(p, Lean(new Vector2(headC.X - eyeGap, eyeY)), eyeR), Circle(p, Lean(new Vector2(headC.X + eyeGap, eyeY)), eyeR)), true));
        switch (weapon)
        {
            case "staff":
                details.Add((p => Circle(p, Lean(new Vector2(hand.X, headC.Y - 0.12f * s)), 0.03f * s), true));
                break;
            // Merchants carry no weapon, so they land in "none"; the guard gives them a small lit
            // star at the hand and leaves other unarmed subtypes empty-handed.
            case "none" when subtype is "Merchant":
                details.Add((p => Star(p, Lean(hand + new Vector2(0, -0.05f)), 0.05f * s, 4, 0.35f, 0.3f), true));
                break;
        }

        if (subtype == "Prophet") details.Add((p => Ring(p, Lean(headC), 0.09f * s, 0.005f), true));
        if (subtype == "Diver") details.Add((p => Circle(p, Lean(headC), 0.04f * s), true));
        if (subtype == "Titan") details.Add((p => Circle(p, Lean((shoulder + hip) / 2), 0.05f * s), true));
        // Shares the offset of the shield box in Body, which keeps the emblem at the shield's
        // centre.
        if (subtype is "Knight" or "Guardian") details.Add((p => Star(p, Lean(otherHand + new Vector2(0, -0.02f)), 0.035f * s, 4, 0.4f, 0), true));
        return new Silhouette(Body, details);
    }

    /// <summary>
    /// Adds small effects for words in the card's text. The groups are independent and several can
    /// apply to one card. A group draws random values only when its words match, so a newly matched
    /// word also changes the placement in the groups after it.
    /// </summary>
    private static void Motifs(ArtCanvas c, ArtPalette pal, ArtRandom rng, HashSet<string> words, float h)
    {
        if (Has(words, "fire", "ember", "embers", "lava", "burning", "molten", "sparks", "spark", "sunfire", "furnace", "crackling"))
        {
            var n = rng.Int(25, 45);
            // Fire has its own hue range near orange instead of a palette colour, so embers look
            // hot on a blue or green card too.
            var ember = ArtPalette.Hsv(0.06f + rng.Range(-0.02f, 0.03f), 0.85f, 1f);
            for (var i = 0; i < n; i++)
            {
                var at = new Vector2(rng.Next(), rng.Range(0.3f, 1f) * h);
                var r = rng.Range(0.002f, 0.006f);
                c.Glow(p => Circle(p, at, r), ember, 0.006f, 0.9f);
            }
        }

        if (Has(words, "crystal", "crystals", "shard", "pearl", "gem"))
        {
            var n = rng.Int(4, 8);
            for (var i = 0; i < n; i++)
            {
                var at = new Vector2(rng.Range(0.05f, 0.95f), rng.Range(0.75f, 0.98f) * h);
                var size = rng.Range(0.02f, 0.05f);
                var tilt = rng.Range(-0.5f, 0.5f);
                // Glow and body use the same tilted box, about a third as wide as it is high, so
                // the light follows the crystal's outline.
                c.Glow(p => Box(p, at, new Vector2(size * 0.35f, size), tilt), pal.Accent, 0.015f, 0.5f);
                c.Shape(p => Box(p, at, new Vector2(size * 0.35f, size), tilt), Vector3.Lerp(pal.Accent, Vector3.One, 0.4f), 0.9f);
            }
        }

        if (Has(words, "lightning", "storm", "flash"))
        {
            var x = rng.Range(0.15f, 0.85f);
            var y = 0f;
            var bolt = new Vector3(0.9f, 0.95f, 1f);
            // Six segments start at the top edge, and each begins where the previous one ended,
            // which joins them into one bolt. With 0.05 to 0.09 per step it reaches 0.30 to 0.54
            // units down.
            for (var i = 0; i < 6; i++)
            {
                var a = new Vector2(x, y);
                x += rng.Range(-0.08f, 0.08f);
                y += rng.Range(0.05f, 0.09f);
                var b = new Vector2(x, y);
                c.Glow(p => Capsule(p, a, b, 0.003f), bolt, 0.01f, 0.9f);
            }
        }

        if (Has(words, "underwater", "bubbles", "deep", "abyss", "diver", "descending"))
        {
            var n = rng.Int(10, 20);
            for (var i = 0; i < n; i++)
            {
                var at = new Vector2(rng.Next(), rng.Next() * h);
                var r = rng.Range(0.006f, 0.015f);
                c.Shape(p => Ring(p, at, r, 0.0015f), Vector3.Lerp(pal.Glow, Vector3.One, 0.5f), 0.6f);
            }
        }

        if (Has(words, "fireflies", "spore", "spores", "souls", "soul", "wisps", "fungi", "runes"))
        {
            var n = rng.Int(15, 30);
            for (var i = 0; i < n; i++)
            {
                var at = new Vector2(rng.Next(), rng.Range(0.2f, 1f) * h);
                var r = rng.Range(0.002f, 0.005f);
                c.Glow(p => Circle(p, at, r), pal.Accent, 0.008f, 0.8f);
            }
        }

        if (Has(words, "gold", "golden", "treasure", "coin", "coins", "brass"))
        {
            var n = rng.Int(5, 11);
            var gold = ArtPalette.Hsv(0.12f, 0.7f, 1f);
            for (var i = 0; i < n; i++)
            {
                var at = new Vector2(rng.Next(), rng.Range(0.85f, 1f) * h);
                var r = rng.Range(0.01f, 0.02f);
                // Half as high as wide, so the coin looks as if it lies flat near the bottom edge.
                c.Shape(p => Ellipse(p, at, new Vector2(r, r * 0.5f)), gold, 0.9f);
            }
        }

        if (Has(words, "thread", "threads", "wind", "swirling", "vines", "whirlpool"))
        {
            var n = rng.Int(3, 6);
            for (var i = 0; i < n; i++)
            {
                var y0 = rng.Range(0.2f, 0.9f) * h;
                var amp = rng.Range(0.03f, 0.08f);
                var f = rng.Range(6, 14);
                var ph = rng.Range(0, 6.28f);
                // Vertical distance to a sine curve less a half thickness of 0.0015. Only light is
                // added, so threads brighten the figure they cross without hiding it.
                c.Glow(p => MathF.Abs(p.Y - y0 - amp * MathF.Sin(p.X * f + ph)) - 0.0015f, pal.Glow, 0.004f, 0.35f);
            }
        }
    }

    private static void Finish(ArtCanvas c, ArtPalette pal, ValueNoise noise, float h)
    {
        var centre = new Vector2(0.5f, h * 0.5f);
        c.Map((p, col) =>
        {
            // Divides by half the picture's diagonal, so d is 0 in the centre and 1 in the corners
            // for any aspect. The vignette starts at 0.45 and leaves about 46 percent of the light
            // in a corner.
            var d = Vector2.Distance(p, centre) / (0.5f * MathF.Sqrt(1 + h * h));
            var vignette = 1 - 0.55f * Smoothstep(0.45f, 1.05f, d);
            // Sampled by position instead of drawn from the generator, so the grain repeats
            // exactly for a card. It is centred on 0.5, meant to lighten as well as darken; values
            // pushed below zero are cut off in ToRgba.
            var grain = (noise.At(p.X * 90, p.Y * 90) - 0.5f) * 0.015f;
            var tone = Vector3.Lerp(col, col * (pal.SkyBottom * 0.5f + new Vector3(0.75f)), 0.15f);
            return tone * vignette + new Vector3(grain);
        });
    }
}
