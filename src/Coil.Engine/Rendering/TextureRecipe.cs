using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>
/// Textures as data: the repository keeps no image files, so a texture asset says how to draw one.
/// <code>{ "kind": "checker", "width": 64, "height": 64, "cells": [8, 8], "colorA": "#FFFFFF", "colorB": "#202020" }</code>
/// Kinds: "solid" (colorA), "checker" (cells, colorA, colorB), "gradient" (colorA at the top to
/// colorB at the bottom), "radial" (colorA at the centre fading to colorB at the rim, softness),
/// "noise" (smooth value noise between colorA and colorB: cells, seed), "cracks" (stones of colorA,
/// each darkened by a random part of shade, split by cracks of colorB lineWidth wide that fade into
/// the stone over glow, both in cells, each crack dimmed toward a dark seam by a random part of dim:
/// one stone a cell, cells, seed), and "renderTexture"
/// (width, height, depthBits). Optional "filter" ("Point", "Bilinear") and "wrap" ("Repeat", "Clamp").
/// </summary>
internal static class TextureRecipe
{
    public const int MaxSide = 4096;

    private sealed class Data
    {
        public string kind = "";
        public int width = 64;
        public int height = 64;
        public int depthBits = 16;
        public Vector2 cells = new(8, 8);
        public Color colorA = Color.White;
        public Color colorB = Color.Black;
        public float softness = 0.5f;
        public float lineWidth = 0.04f;
        public float glow = 0.1f;
        public float shade = 0f;
        public float dim = 0f;
        public int seed = 1;
        public TextureFilterMode filter = TextureFilterMode.Bilinear;
        public TextureWrapMode wrap = TextureWrapMode.Repeat;
    }

    public static Texture Load(AssetDatabase assets, string path)
    {
        using var doc = assets.ReadJson(path);
        var ctx = new DataContext(path, assets, _ => null, assets.Layers);
        var d = new Data();
        DataBinder.BindFields(d, doc.RootElement, "$", ctx);
        if (d.width is <= 0 or > MaxSide || d.height is <= 0 or > MaxSide)
            throw ctx.Error("$.width", $"a texture is 1 to {MaxSide} pixels on a side, not {d.width} × {d.height}");
        // A noise texture keeps a value for each cell; more cells than a texture has pixels draw nothing more.
        if (!(d.cells.X >= 1 && d.cells.Y >= 1 && d.cells.X <= MaxSide && d.cells.Y <= MaxSide))
            throw ctx.Error("$.cells", $"a pattern has 1 to {MaxSide} cells each way, not [{DataBinder.Invariant(d.cells.X)}, {DataBinder.Invariant(d.cells.Y)}]");
        Texture texture = d.kind switch
        {
            "renderTexture" => d.depthBits is 16 or 24 or 32
                ? new RenderTexture(d.width, d.height, d.depthBits)
                : throw ctx.Error("$.depthBits", "a depth buffer has 16, 24 or 32 bits"),
            "solid" => PixelTexture.GenerateAhead(d.width, d.height, (_, _) => d.colorA),
            "checker" => PixelTexture.GenerateAhead(d.width, d.height, (x, y) =>
                (((int)(x * d.cells.X / d.width) + (int)(y * d.cells.Y / d.height)) & 1) == 0 ? d.colorA : d.colorB),
            "gradient" => PixelTexture.GenerateAhead(d.width, d.height, (_, y) =>
                Color.Lerp(d.colorA, d.colorB, d.height == 1 ? 0f : y / (float)(d.height - 1))),
            "radial" => PixelTexture.GenerateAhead(d.width, d.height, (x, y) => Radial(x, y, d)),
            "noise" => Noise(d),
            "cracks" => Cracks(d, ctx),
            _ => throw ctx.Error("$.kind", $"there is no texture kind \"{d.kind}\" (there are solid, checker, gradient, radial, noise, cracks, renderTexture)"),
        };
        texture.Filter = d.filter;
        if (texture is not RenderTexture) texture.Wrap = d.wrap;
        return texture;
    }

    private static Color Radial(int x, int y, Data d)
    {
        var u = (x + 0.5f) / d.width * 2f - 1f;
        var v = (y + 0.5f) / d.height * 2f - 1f;
        var r = MathF.Sqrt(u * u + v * v);
        var edge = Math.Clamp(d.softness, 0.001f, 1f);
        var t = Math.Clamp((r - (1f - edge)) / edge, 0f, 1f);
        return Color.Lerp(d.colorA, d.colorB, t * t * (3 - 2 * t));
    }

    private static PixelTexture Noise(Data d)
    {
        int cx = (int)d.cells.X, cy = (int)d.cells.Y;
        var random = new Random(d.seed);
        var lattice = new float[cx * cy];
        for (var i = 0; i < lattice.Length; i++) lattice[i] = (float)random.NextDouble();
        // Wraps at the edges so the texture tiles.
        float At(int i, int j) => lattice[(j % cy + cy) % cy * cx + (i % cx + cx) % cx];
        return PixelTexture.GenerateAhead(d.width, d.height, (x, y) =>
        {
            var fx = x * (float)cx / d.width;
            var fy = y * (float)cy / d.height;
            int ix = (int)fx, iy = (int)fy;
            float tx = Smooth(fx - ix), ty = Smooth(fy - iy);
            var top = At(ix, iy) + (At(ix + 1, iy) - At(ix, iy)) * tx;
            var bottom = At(ix, iy + 1) + (At(ix + 1, iy + 1) - At(ix, iy + 1)) * tx;
            return Color.Lerp(d.colorA, d.colorB, top + (bottom - top) * ty);
        });
    }

    private static PixelTexture Cracks(Data d, DataContext ctx)
    {
        if (!(d.lineWidth >= 0 && d.lineWidth <= 1)) throw ctx.Error("$.lineWidth", "a crack is 0 to 1 cell wide");
        if (!(d.glow >= 0 && d.glow <= 1)) throw ctx.Error("$.glow", "a crack's glow reaches 0 to 1 cell into the stone");
        if (!(d.shade >= 0 && d.shade <= 1)) throw ctx.Error("$.shade", "a stone is darkened by 0 to 1 of its colour");
        if (!(d.dim >= 0 && d.dim <= 1)) throw ctx.Error("$.dim", "a crack is dimmed by 0 to 1 of its colour");
        int cx = (int)d.cells.X, cy = (int)d.cells.Y;
        var random = new Random(d.seed);
        // One stone a cell, its centre somewhere inside the cell but off its edges, so that no stone is a sliver.
        var centres = new Vector2[cx * cy];
        var shades = new float[cx * cy];
        for (var i = 0; i < centres.Length; i++)
        {
            centres[i] = new Vector2(0.15f + 0.7f * (float)random.NextDouble(), 0.15f + 0.7f * (float)random.NextDouble());
            shades[i] = 1f - d.shade * (float)random.NextDouble();
        }
        int Index(int i, int j) => (j % cy + cy) % cy * cx + (i % cx + cx) % cx;
        Vector2 Centre(int i, int j) => new Vector2(i, j) + centres[Index(i, j)];
        var fade = MathF.Max(d.glow, 1e-4f);
        var seed = (uint)d.seed * 2654435761u;
        // The same number for a crack seen from either of its stones, so a crack is one colour along its length.
        float CrackDim(int a, int b)
        {
            var h = (uint)Math.Min(a, b) * 73856093u ^ (uint)Math.Max(a, b) * 19349663u ^ seed;
            h ^= h >> 13;
            h *= 0x5bd1e995u;
            h ^= h >> 15;
            // Pushed toward the ends, so that most cracks either glow or lie dark, and few are in between.
            return d.dim * Smooth((h & 0xFFFF) / 65535f);
        }
        return PixelTexture.GenerateAhead(d.width, d.height, (x, y) =>
        {
            // Wraps at the edges so the texture tiles: the stones of the far side are the same stones.
            var p = new Vector2((x + 0.5f) * cx / d.width, (y + 0.5f) * cy / d.height);
            int ix = (int)MathF.Floor(p.X), iy = (int)MathF.Floor(p.Y);
            int ni = ix, nj = iy;
            var nearest = float.MaxValue;
            for (var j = iy - 2; j <= iy + 2; j++)
                for (var i = ix - 2; i <= ix + 2; i++)
                {
                    var dist = Vector2.DistanceSquared(p, Centre(i, j));
                    if (dist < nearest) (nearest, ni, nj) = (dist, i, j);
                }
            // A crack runs where two stones meet: the distance to the nearest line halfway between this stone's centre and another's.
            var own = Centre(ni, nj);
            var edge = float.MaxValue;
            var neighbour = 0;
            for (var j = nj - 2; j <= nj + 2; j++)
                for (var i = ni - 2; i <= ni + 2; i++)
                {
                    if (i == ni && j == nj) continue;
                    var other = Centre(i, j);
                    var across = Vector2.Normalize(other - own);
                    var toLine = Vector2.Dot((own + other) * 0.5f - p, across);
                    if (toLine < edge) (edge, neighbour) = (toLine, Index(i, j));
                }
            var ownIndex = Index(ni, nj);
            var stone = d.colorA * new Color(shades[ownIndex], shades[ownIndex], shades[ownIndex], 1f);
            var seam = d.colorA * new Color(0.45f, 0.45f, 0.45f, 1f);
            var crack = Color.Lerp(d.colorB, seam, CrackDim(ownIndex, neighbour));
            var t = Math.Clamp((edge - d.lineWidth * 0.5f) / fade, 0f, 1f);
            return Color.Lerp(crack, stone, Smooth(t));
        });
    }

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
