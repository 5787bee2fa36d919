using System.Numerics;
using Coil.Engine.Core;

namespace Coil.Engine.Rendering;

/// <summary>
/// Textures as data: the repository keeps no image files, so a texture asset says how to draw one.
/// <code>{ "kind": "checker", "width": 64, "height": 64, "cells": [8, 8], "colorA": "#FFFFFF", "colorB": "#202020" }</code>
/// Kinds: "solid" (colorA), "checker" (cells, colorA, colorB), "gradient" (colorA at the top to
/// colorB at the bottom), "radial" (colorA at the centre fading to colorB at the rim, softness),
/// "noise" (smooth value noise between colorA and colorB: cells, seed), and "renderTexture"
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
            "solid" => PixelTexture.Generate(d.width, d.height, (_, _) => d.colorA),
            "checker" => PixelTexture.Generate(d.width, d.height, (x, y) =>
                (((int)(x * d.cells.X / d.width) + (int)(y * d.cells.Y / d.height)) & 1) == 0 ? d.colorA : d.colorB),
            "gradient" => PixelTexture.Generate(d.width, d.height, (_, y) =>
                Color.Lerp(d.colorA, d.colorB, d.height == 1 ? 0f : y / (float)(d.height - 1))),
            "radial" => PixelTexture.Generate(d.width, d.height, (x, y) => Radial(x, y, d)),
            "noise" => Noise(d),
            _ => throw ctx.Error("$.kind", $"there is no texture kind \"{d.kind}\" (there are solid, checker, gradient, radial, noise, renderTexture)"),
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
        return PixelTexture.Generate(d.width, d.height, (x, y) =>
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

    private static float Smooth(float t) => t * t * (3 - 2 * t);
}
