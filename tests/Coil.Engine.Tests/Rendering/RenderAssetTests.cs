/*
 * Checks how materials, shaders and textures are loaded from files and how they behave afterwards.
 * Most tests put JSON or GLSL text into a TestWorld, load it through the world's assets and
 * inspect the result, while the theories on bad files check that a DataException names the place
 * and the problem. The two crack tests share a recipe helper, its two reference colours and a
 * colour distance. The test of threaded drawing skips the loader and generates its texture
 * directly.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class RenderAssetTests
{
    /// <summary>
    /// Holds the least the loader asks of a shader: a #version line first and a block for each
    /// stage.
    /// </summary>
    private const string MinimalShader = "#version 330\n#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nvoid main() {}\n#endif\n";

    /// <summary>
    /// The caller owns the returned world and must dispose it; further files can be chained on
    /// before loading.
    /// </summary>
    private static TestWorld WithShader() => new TestWorld().WithFile("shaders/S.glsl", MinimalShader);

    [Fact]
    public void A_copied_material_keeps_the_values_and_then_changes_alone()
    {
        // One colour is written as hex and the other as an array, so both notations are covered.
        using var world = WithShader()
            .WithFile("materials/Skin.json", """{ "shader": "shaders/S.glsl", "colors": { "_BgColor": "#FF0000", "_FgColor": [0, 0, 1, 1] }, "floats": { "_Glossiness": 0.5 } }""");
        var template = world.Runtime.Assets.Load<Material>("materials/Skin");

        var copy = new Material(template);
        copy.SetColor("_BgColor", Color.Green);
        copy.SetFloat("_SpotSize", 0.3f);

        // The shader is shared by reference while the property values are separate, which is why
        // changing the copy leaves the template red.
        Assert.Same(template.Shader, copy.Shader);
        Assert.Equal(Color.Red, template.GetColor("_BgColor"));
        Assert.Equal(Color.Green, copy.GetColor("_BgColor"));
        Assert.Equal(Color.Blue, copy.GetColor("_FgColor"));
        Assert.Equal(0.5f, copy.GetFloat("_Glossiness"));
        // The property was added to the copy after copying, so it must not show up in the
        // template.
        Assert.False(template.HasProperty("_SpotSize"));
    }

    [Fact]
    public void A_property_keeps_its_kind()
    {
        var m = new Material(new Shader("S", MinimalShader));
        m.SetColor("_Color", Color.White);

        // The first value set fixes a property's kind, and setting it as another kind throws.
        // Reading a colour that was never set does not throw but gives Color.Clear.
        Assert.Throws<InvalidOperationException>(() => m.SetFloat("_Color", 1f));
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));
    }

    [Theory]
    [InlineData("""{ "colors": { } }""", "$.shader", "needs a shader")]
    [InlineData("""{ "shader": "shaders/S.glsl", "colours": { } }""", "$.colours", "no field \"colours\"")]
    [InlineData("""{ "shader": "shaders/S.glsl", "colors": { "_Color": "red" } }""", "$.colors._Color", "is not a colour")]
    [InlineData("""{ "shader": "shaders/S.glsl", "queue": "Later" }""", "$.queue", "Opaque, Transparent")]
    [InlineData("""{ "shader": "shaders/Nope.glsl" }""", "$", "there is no asset")]
    public void A_bad_material_file_is_one_error_naming_the_place(string json, string place, string problem)
    {
        using var world = WithShader().WithFile("materials/M.json", json);

        var e = Assert.Throws<DataException>(() => world.Runtime.Assets.Load<Material>("materials/M"));

        // The place and the problem are both looked for in Message, so the text a user sees must
        // hold both.
        Assert.Contains(problem, e.Message);
        Assert.Contains(place, e.Message);
    }

    [Fact]
    public void A_shader_pastes_in_its_includes_and_each_variant_defines_its_stage_after_the_version()
    {
        using var world = new TestWorld()
            .WithFile("shaders/common.glsl", "float twice(float x) { return 2.0 * x; }")
            .WithFile("shaders/S.glsl", "#version 330\n#ifdef VERTEX\n#include \"common.glsl\"\n#endif\n#ifdef FRAGMENT\n#endif\n");
        var shader = world.Runtime.Assets.Load<Shader>("shaders/S.glsl");

        var skinnedVertex = shader.StageSource(vertex: true, ShaderVariant.Skinned).Split('\n');

        Assert.Contains("float twice(float x)", shader.Source);
        // The order matters: a file's index in this list is the second number in the #line
        // directives, 0 for the shader itself and 1 for the include.
        Assert.Equal(["shaders/S.glsl", "shaders/common.glsl"], shader.Files);
        // A compile log counts the include's lines from 1001 and the shader's own on from where they were.
        Assert.Contains("#line 1001 1\nfloat twice(float x)", shader.Source);
        Assert.Contains("#line 4 0\n#endif", shader.Source);
        // GLSL wants #version ahead of everything but comments and blank space, so the defines can
        // only go in below it.
        Assert.Equal("#version 330", skinnedVertex[0]);
        Assert.Equal(["#define VERTEX", "#define SKINNED"], skinnedVertex[1..3]);
        // Split into lines, this looks for a whole line equal to the define, so the #ifdef
        // FRAGMENT in the source does not count.
        Assert.DoesNotContain("#define FRAGMENT", skinnedVertex);
    }

    /// <summary>
    /// Shader errors give a line number instead of a JSON path. The include loop, here a file that
    /// includes itself, is reported against the whole file as "$".
    /// </summary>
    [Theory]
    [InlineData("void main() {}", "line 1", "#version")]
    [InlineData("#version 330\n#ifdef FRAGMENT\n#endif", "line 1", "no vertex stage")]
    [InlineData("#version 330\n#ifdef VERTEX\n#include common.glsl\n#endif", "line 3", "in quotes")]
    [InlineData("#version 330\n#ifdef VERTEX\n#include \"S.glsl\"\n#endif\n#ifdef FRAGMENT\n#endif", "$", "include loop")]
    public void A_bad_shader_file_is_one_error_naming_the_line(string source, string place, string problem)
    {
        using var world = new TestWorld().WithFile("shaders/S.glsl", source);

        var e = Assert.Throws<DataException>(() => world.Runtime.Assets.Load<Shader>("shaders/S.glsl"));

        Assert.Equal(place, e.Location);
        Assert.Contains(problem, e.Problem);
    }

    [Fact]
    public void Texture_recipes_draw_their_pixels_top_row_first_and_a_render_texture_recipe_is_shared_by_name()
    {
        using var world = new TestWorld()
            .WithFile("textures/Checker.json", """{ "kind": "checker", "width": 4, "height": 2, "cells": [2, 1], "colorA": "#FFFFFF", "colorB": "#000000", "filter": "Point" }""")
            .WithFile("textures/Fade.json", """{ "kind": "gradient", "width": 1, "height": 3, "colorA": "#FF0000", "colorB": "#0000FF" }""")
            .WithFile("textures/View.json", """{ "kind": "renderTexture", "width": 320, "height": 240 }""");
        var assets = world.Runtime.Assets;

        var checker = assets.Load<PixelTexture>("textures/Checker");
        // Loading as the base type Texture still yields the concrete kind that the recipe names.
        var fade = (PixelTexture)assets.Load<Texture>("textures/Fade");
        var view = assets.Load<RenderTexture>("textures/View");

        // Two cells across 4 pixels and one down 2 make each cell 2 by 2. Pixel (1, 1) is in the
        // first cell, colorA, and (2, 0) in the second, colorB.
        Assert.Equal(Color.White, checker.GetPixel(1, 1));
        Assert.Equal(Color.Black, checker.GetPixel(2, 0));
        Assert.Equal(TextureFilterMode.Point, checker.Filter);
        // Row 0 is the top, so the gradient starts there with colorA and reaches colorB in row 2.
        Assert.Equal(Color.Red, fade.GetPixel(0, 0));
        Assert.Equal(Color.Blue, fade.GetPixel(0, 2));
        // The view was first loaded as RenderTexture; asking for the same name as Texture must
        // return that same object.
        Assert.Same(view, assets.Load<Texture>("textures/View"));
        // The recipe gives no depthBits, so 16 is the default.
        Assert.Equal((320, 240, 16), (view.Width, view.Height, view.DepthBits));
        Assert.True(view.IsBottomUp);
        Assert.False(view.IsCreated);
    }

    /// <summary>
    /// These match the recipe's colorA and colorB. #FF8000 has a green of 128/255, about 0.502,
    /// which the 0.01 tolerance used below absorbs.
    /// </summary>
    private static readonly Color Stone = new(0.2f, 0.2f, 0.2f), Lava = new(1f, 0.5f, 0f);

    /// <summary>
    /// The extra text is pasted in before the closing brace, so it must begin with a comma. The
    /// seed is fixed, so two calls lay out the same cracks and can be compared pixel by pixel.
    /// </summary>
    private static PixelTexture Cracks(string extra = "")
    {
        using var world = new TestWorld().WithFile("textures/Cracks.json",
            $$"""{ "kind": "cracks", "width": 96, "height": 96, "cells": [4, 4], "seed": 5, "colorA": "#333333", "colorB": "#FF8000", "lineWidth": 0.06, "glow": 0.05{{extra}} }""");
        return world.Runtime.Assets.Load<PixelTexture>("textures/Cracks");
    }

    /// <summary>
    /// Takes the largest difference in any one of red, green and blue; alpha is ignored.
    /// </summary>
    private static float Distance(Color a, Color b) => MathF.Max(MathF.Abs(a.R - b.R), MathF.Max(MathF.Abs(a.G - b.G), MathF.Abs(a.B - b.B)));

    [Fact]
    public void Cracked_stone_is_mostly_stone_with_cracks_that_run_on_across_the_edges_so_the_texture_tiles()
    {
        var texture = Cracks();
        var pixels = Enumerable.Range(0, 96 * 96).Select(i => texture.GetPixel(i % 96, i / 96)).ToList();
        var stone = pixels.Count(p => Distance(p, Stone) < 0.01f) / (float)pixels.Count;
        var lava = pixels.Count(p => Distance(p, Lava) < 0.01f) / (float)pixels.Count;
        // The two shares need not add up to 1, since pixels coloured between stone and lava count
        // as neither.
        Assert.InRange(stone, 0.6f, 0.97f);
        Assert.InRange(lava, 0.02f, 0.3f);

        // Across the seam where the texture meets its next copy, neighbouring pixels differ no more
        // than neighbours inside it do: a crack that reaches one edge goes on from the other.
        float Step(int x0, int x1) => Enumerable.Range(0, 96).Max(y => Distance(texture.GetPixel(x0, y), texture.GetPixel(x1, y)));
        float StepDown(int y0, int y1) => Enumerable.Range(0, 96).Max(x => Distance(texture.GetPixel(x, y0), texture.GetPixel(x, y1)));
        // Only 95 pairs lie inside, from (0, 1) to (94, 95). The pair (95, 0) is the seam itself
        // and is measured separately against their maximum.
        var inside = Enumerable.Range(0, 95).Max(x => Step(x, x + 1));
        Assert.True(Step(95, 0) <= inside + 1e-3f, $"the left and right edges do not meet: {Step(95, 0)} against {inside} inside");
        var insideDown = Enumerable.Range(0, 95).Max(y => StepDown(y, y + 1));
        Assert.True(StepDown(95, 0) <= insideDown + 1e-3f, $"the top and bottom edges do not meet: {StepDown(95, 0)} against {insideDown} inside");
    }

    [Fact]
    public void Dimmed_cracks_go_dark_one_whole_crack_at_a_time_and_shaded_stones_differ_from_each_other()
    {
        var plain = Cracks();
        var dimmed = Cracks(""", "dim": 1, "shade": 0.5""");
        var lit = 0;
        var darkened = 0;
        var stones = new HashSet<Color>();
        for (var y = 0; y < 96; y++)
            for (var x = 0; x < 96; x++)
            {
                // The plain texture decides what a pixel is, crack or stone, and the dimmed one
                // shows what became of it. Blended pixels are skipped.
                if (Distance(plain.GetPixel(x, y), Lava) < 0.01f)
                {
                    var p = dimmed.GetPixel(x, y);
                    // Within 0.25 of lava a crack still counts as glowing, and with red below 0.3
                    // as dark; anything between is counted in neither total.
                    if (Distance(p, Lava) < 0.25f) lit++;
                    else if (p.R < 0.3f) darkened++;
                }
                else if (Distance(plain.GetPixel(x, y), Stone) < 0.01f) stones.Add(dimmed.GetPixel(x, y));
            }
        // Some cracks still glow, some have gone dark: the dimming is drawn per crack, not per pixel.
        Assert.True(lit > 20 && darkened > 20, $"{lit} crack pixels still glow and {darkened} went dark");
        // Four by four cells make 16 stones. The set holds exact colours, so stones of equal shade
        // count once and half the number is enough.
        Assert.True(stones.Count >= 8, $"the 16 stones come in only {stones.Count} shades");
    }

    [Theory]
    [InlineData(181, 181)]   // just under the size drawn in bands: row by row
    [InlineData(182, 182)]   // in bands, which do not divide the rows evenly
    [InlineData(4096, 9)]    // fewer rows than threads
    [InlineData(8, 4096)]
    public void A_texture_drawn_ahead_on_several_threads_has_every_pixel_where_it_belongs(int width, int height)
    {
        // The colour depends on nothing but x and y, so it can be computed on any thread in any
        // order. Channels are whole 255ths and survive rounding to bytes: (3, 5) gives 3, 5, 86
        // and 6.
        static Color Pattern(int x, int y) => new((x % 256) / 255f, (y % 256) / 255f, ((x * 7 + y * 13) % 256) / 255f, ((x ^ y) % 256) / 255f);

        var texture = PixelTexture.GenerateAhead(width, height, Pattern);

        var pixels = texture.Pixels;
        Assert.Equal(width * height * 4, pixels.Length);
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                // Pixels lie row after row without padding, four bytes each in the order R, G, B,
                // A. In a texture 8 wide, (3, 2) starts at (2 * 8 + 3) * 4 = 76.
                var i = (y * width + x) * 4;
                var expected = Pattern(x, y);
                if (pixels[i] != (byte)MathF.Round(expected.R * 255) || pixels[i + 1] != (byte)MathF.Round(expected.G * 255)
                    || pixels[i + 2] != (byte)MathF.Round(expected.B * 255) || pixels[i + 3] != (byte)MathF.Round(expected.A * 255))
                    Assert.Fail($"pixel ({x}, {y}) is wrong");
            }
    }

    [Theory]
    [InlineData("""{ "kind": "plasma" }""", "$.kind", "no texture kind \"plasma\"")]
    [InlineData("""{ "kind": "solid", "width": 0 }""", "$.width", "1 to 4096 pixels")]
    [InlineData("""{ "kind": "renderTexture", "depthBits": 8 }""", "$.depthBits", "16, 24 or 32")]
    [InlineData("""{ "kind": "cracks", "lineWidth": 2 }""", "$.lineWidth", "0 to 1 cell wide")]
    [InlineData("""{ "kind": "cracks", "glow": -0.1 }""", "$.glow", "0 to 1 cell")]
    [InlineData("""{ "kind": "cracks", "dim": 1.5 }""", "$.dim", "0 to 1")]
    public void A_bad_texture_recipe_is_one_error_naming_the_place(string json, string place, string problem)
    {
        using var world = new TestWorld().WithFile("textures/T.json", json);

        // The recipes differ in kind, so they are loaded as the common base type Texture; the
        // error must come from the recipe and not from a type mismatch.
        var e = Assert.Throws<DataException>(() => world.Runtime.Assets.Load<Texture>("textures/T"));

        Assert.Equal(place, e.Location);
        Assert.Contains(problem, e.Problem);
    }
}
