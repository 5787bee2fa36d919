/*
 * Checks how materials, shaders and textures load from files and how they behave once loaded. Each
 * test writes small files into a TestWorld and asks its asset store for a typed asset; one builds
 * its material directly in code. Good files are checked through the resulting properties, shader
 * text or pixels. Bad files must surface as a DataException that names the place and the problem,
 * even when the fault lies in a second file that the first one refers to.
 */
using System.Numerics;
using Coil.Engine.Core;
using Coil.Engine.Rendering;

namespace Coil.Engine.Tests.Rendering;

public class RenderAssetTests
{
    /// <summary>
    /// The least the shader loader accepts here: a #version line first and a block for each stage.
    /// The refusals tested further down show what happens when these are missing.
    /// </summary>
    private const string MinimalShader = "#version 330\n#ifdef VERTEX\nvoid main() {}\n#endif\n#ifdef FRAGMENT\nvoid main() {}\n#endif\n";

    /// <summary>
    /// WithFile returns the world, so a test can chain its own files onto this one.
    /// </summary>
    private static TestWorld WithShader() => new TestWorld().WithFile("shaders/S.glsl", MinimalShader);

    [Fact]
    public void A_copied_material_keeps_the_values_and_then_changes_alone()
    {
        // Colours are given in both accepted forms, a hex string and an array of four numbers; [0,
        // 0, 1, 1] must read back as Color.Blue.
        using var world = WithShader()
            .WithFile("materials/Skin.json", """{ "shader": "shaders/S.glsl", "colors": { "_BgColor": "#FF0000", "_FgColor": [0, 0, 1, 1] }, "floats": { "_Glossiness": 0.5 } }""");
        var template = world.Runtime.Assets.Load<Material>("materials/Skin");

        var copy = new Material(template);
        copy.SetColor("_BgColor", Color.Green);
        copy.SetFloat("_SpotSize", 0.3f);

        // The shader is shared by reference while the property values are copied; that is what
        // lets one template serve many differently coloured copies.
        Assert.Same(template.Shader, copy.Shader);
        Assert.Equal(Color.Red, template.GetColor("_BgColor"));
        Assert.Equal(Color.Green, copy.GetColor("_BgColor"));
        Assert.Equal(Color.Blue, copy.GetColor("_FgColor"));
        Assert.Equal(0.5f, copy.GetFloat("_Glossiness"));
        // Covers a property added after copying, which a shared property table would leak back
        // into the template even if overwritten values were kept apart.
        Assert.False(template.HasProperty("_SpotSize"));
    }

    [Fact]
    public void A_property_keeps_its_kind()
    {
        var m = new Material(new Shader("S", MinimalShader));
        m.SetColor("_Color", Color.White);

        Assert.Throws<InvalidOperationException>(() => m.SetFloat("_Color", 1f));
        // Reading an unknown property gives a fallback instead of throwing, unlike writing one
        // with the wrong kind.
        Assert.Equal(Color.Clear, m.GetColor("_Missing"));
    }

    /// <summary>
    /// Unknown fields are refused rather than ignored, so the misspelt "colours" cannot silently
    /// leave a material uncoloured. A wrong queue is answered with the list of valid names.
    /// </summary>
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

        Assert.Contains(problem, e.Message);
        Assert.Contains(place, e.Message);
    }

    [Fact]
    public void A_shader_pastes_in_its_includes_and_each_variant_defines_its_stage_after_the_version()
    {
        // The include is written as plain "common.glsl" and found beside the shader, as
        // shaders/common.glsl.
        using var world = new TestWorld()
            .WithFile("shaders/common.glsl", "float twice(float x) { return 2.0 * x; }")
            .WithFile("shaders/S.glsl", "#version 330\n#ifdef VERTEX\n#include \"common.glsl\"\n#endif\n#ifdef FRAGMENT\n#endif\n");
        var shader = world.Runtime.Assets.Load<Shader>("shaders/S.glsl");

        var skinnedVertex = shader.StageSource(vertex: true, ShaderVariant.Skinned).Split('\n');

        Assert.Contains("float twice(float x)", shader.Source);
        // The position in this list is the file number used in the #line directives: 0 for the
        // shader, 1 for its include.
        Assert.Equal(["shaders/S.glsl", "shaders/common.glsl"], shader.Files);
        // A compile log counts the include's lines from 1001 and the shader's own on from where they were.
        Assert.Contains("#line 1001 1\nfloat twice(float x)", shader.Source);
        Assert.Contains("#line 4 0\n#endif", shader.Source);
        // GLSL wants #version ahead of everything but comments and white space, so the stage and
        // variant defines have to be inserted after it, not put at the top.
        Assert.Equal("#version 330", skinnedVertex[0]);
        Assert.Equal(["#define VERTEX", "#define SKINNED"], skinnedVertex[1..3]);
        // This looks for a whole line, so the #ifdef FRAGMENT still present in the text does not
        // count; only a define would switch the other stage on.
        Assert.DoesNotContain("#define FRAGMENT", skinnedVertex);
    }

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
        // Cells are counts, not sizes: [2, 1] cuts the 4×2 image into two blocks of 2×2 pixels.
        // Pixel (1, 1) is therefore in the first, white block and (2, 0) in the second, black one.
        using var world = new TestWorld()
            .WithFile("textures/Checker.json", """{ "kind": "checker", "width": 4, "height": 2, "cells": [2, 1], "colorA": "#FFFFFF", "colorB": "#000000", "filter": "Point" }""")
            .WithFile("textures/Fade.json", """{ "kind": "gradient", "width": 1, "height": 3, "colorA": "#FF0000", "colorB": "#0000FF" }""")
            .WithFile("textures/View.json", """{ "kind": "renderTexture", "width": 320, "height": 240 }""");
        var assets = world.Runtime.Assets;

        var checker = assets.Load<PixelTexture>("textures/Checker");
        // Asking for the base type still yields the concrete texture, which the cast relies on.
        var fade = (PixelTexture)assets.Load<Texture>("textures/Fade");
        var view = assets.Load<RenderTexture>("textures/View");

        Assert.Equal(Color.White, checker.GetPixel(1, 1));
        Assert.Equal(Color.Black, checker.GetPixel(2, 0));
        Assert.Equal(TextureFilterMode.Point, checker.Filter);
        // With three rows the gradient's ends fall exactly on rows 0 and 2, so both can be
        // compared without a tolerance; red in row 0 proves the top-first order.
        Assert.Equal(Color.Red, fade.GetPixel(0, 0));
        Assert.Equal(Color.Blue, fade.GetPixel(0, 2));
        // The same object must come back whichever type is asked for; otherwise a camera could
        // draw into one target while a material shows another.
        Assert.Same(view, assets.Load<Texture>("textures/View"));
        // The recipe gives no depthBits, so 16 here is the default.
        Assert.Equal((320, 240, 16), (view.Width, view.Height, view.DepthBits));
        Assert.True(view.IsBottomUp);
        Assert.False(view.IsCreated);
    }

    /// <summary>
    /// Loading as the base Texture lets one theory cover pixel recipes and render targets alike.
    /// </summary>
    [Theory]
    [InlineData("""{ "kind": "plasma" }""", "$.kind", "no texture kind \"plasma\"")]
    [InlineData("""{ "kind": "solid", "width": 0 }""", "$.width", "1 to 4096 pixels")]
    [InlineData("""{ "kind": "renderTexture", "depthBits": 8 }""", "$.depthBits", "16, 24 or 32")]
    public void A_bad_texture_recipe_is_one_error_naming_the_place(string json, string place, string problem)
    {
        using var world = new TestWorld().WithFile("textures/T.json", json);

        var e = Assert.Throws<DataException>(() => world.Runtime.Assets.Load<Texture>("textures/T"));

        Assert.Equal(place, e.Location);
        Assert.Contains(problem, e.Problem);
    }
}
