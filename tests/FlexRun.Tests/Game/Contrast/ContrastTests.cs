/*
 * Checks the colour contrast calculation against known ratios, then uses that calculation to judge
 * the badge colours and the outline chosen for the runner. The last test draws the runner twice in
 * a real window, plain and then outlined under a strong colour grade, and compares the two
 * pictures pixel by pixel. It is skipped where there is no display. Tests in the same xUnit
 * collection do not run in parallel, so this class does not run alongside others in the Window
 * collection.
 */
using System.Numerics;
using FlexRun.Engine;
using FlexRun.Engine.Raylib;
using FlexRun.Tests.Raylib;
using Game;

namespace FlexRun.Tests.Game.Contrast;

/// <summary>What keeps the runner, the pits and the badges readable: the contrast arithmetic, the choices made from it, and the runner as drawn.</summary>
[Collection("Window")]
public sealed class ContrastTests
{
    /// <summary>
    /// White on black is (1 + 0.05) / (0 + 0.05) = 21, and a colour against itself is 1. The
    /// lighter colour stands first in some rows and second in others, so the order must not matter.
    /// </summary>
    [Theory]
    [InlineData("#FFFFFF", "#000000", 21f)]
    [InlineData("#777777", "#777777", 1f)]
    [InlineData("#767676", "#FFFFFF", 4.54f)]
    [InlineData("#2FCB6A", "#FFFFFF", 2.13f)]   // the green the badges had, under their white numbers
    public void Contrast_is_the_ratio_of_relative_luminances(string a, string b, float ratio) =>
        Assert.Equal(ratio, ColorContrast.Ratio(Color.FromHex(a), Color.FromHex(b)), 2);

    [Fact]
    public void Every_badge_pill_carries_its_white_number_at_four_and_a_half_to_one()
    {
        foreach (var pill in new[] { StrengthBadges.Strong, StrengthBadges.Weak, StrengthBadges.Runner, StrengthBadges.StrongSafe, StrengthBadges.WeakSafe })
            Assert.True(ColorContrast.Ratio(pill, UiKit.Ink) >= 4.5f, pill.ToHex());
    }

    [Theory]
    [InlineData("#1E1E26", 0.1f, true)]    // a night street: a light line
    [InlineData("#D8DCE4", 1.2f, false)]   // pale asphalt in full sun: a dark one
    public void The_runners_outline_takes_the_colour_that_stands_out_from_the_road_as_lit(string asphalt, float sun, bool light)
    {
        using var host = new GameHost(new HostOptions { RethrowComponentExceptions = true });
        RenderSettings.AmbientSkyColor = new Color(0.5f, 0.5f, 0.55f);
        new SceneNode("Sun") { LocalRotation = Rotations.Euler(60, 0, 0) }.AddComponent(new Light { Intensity = sun });
        var body = HumanoidBuilder.Build(null, SkinGender.Male, addAnimator: false).Renderer;
        // The body and the road colour are handed over directly, so no level is needed; the frame
        // that follows makes the choice.
        var outline = new SceneNode("Model").AddComponent(new RunnerOutline { bodies = [body], road = Color.FromHex(asphalt) });
        host.RunFrame(FrameLoop.Step);

        Assert.Equal(light ? outline.light : outline.dark, body.Outline);
        Assert.True(outline.Contrast >= 3f, $"{outline.Contrast:0.0}:1");
        Assert.True(body.AboveScreenEffects);
        // The road is judged as the lights show it, not by its plain colour. Working the ratio out
        // again from the colour put on the body ties the reported contrast to what is really
        // drawn.
        float road = ColorContrast.Luminance(RunnerOutline.RoadAsLit(RenderWorld.For(host), Color.FromHex(asphalt)));
        Assert.Equal(outline.Contrast, ColorContrast.Ratio(ColorContrast.Luminance(body.Outline!.Value), road), 3);
    }

    [SkippableFact]
    public void The_runner_draws_in_one_call_and_its_outline_in_a_second_a_ring_of_its_colour_round_it_above_the_grade()
    {
        WindowTest.RequireDisplay();
        // Multisampling is off, so edge pixels are not blended and the colour limits used for
        // counting hold.
        var backend = new RaylibBackend(new RaylibBackendOptions { Width = 240, Height = 320, OpenAudio = false, VSync = false, Msaa = false });
        using var host = new GameHost(new HostOptions { Backend = backend, RethrowComponentExceptions = true });
        var camNode = new SceneNode("Cam") { LocalPosition = new Vector3(0, 1, -4) };
        var cam = camNode.AddComponent(new FlexRun.Engine.Camera { ClearMode = CameraClearMode.SolidColor, BackgroundColor = new Color(0.5f, 0.5f, 0.5f), FieldOfView = 40f });
        camNode.LookAt(new Vector3(0, 0.9f, 0));
        var effects = camNode.AddComponent<ScreenEffects>();
        new SceneNode("Sun").AddComponent<Light>();
        var body = HumanoidBuilder.Build(null, SkinGender.Male, addAnimator: false).Renderer;
        host.RunFrame(FrameLoop.Step);

        // The baseline picture. No frame is run between the two captures, so pose and camera are
        // the same and pixels can be compared by index.
        var plain = backend.CapturePixels(host, cam, 240, 320);
        Assert.Equal(1, backend.LastDrawCalls);
        body.Outline = Color.Black;
        body.OutlineWidth = 0.01f;   // 3 pixels of the 320
        body.AboveScreenEffects = true;
        // Cuts green and blue strongly while leaving red, so the green channel shows whether the
        // grade reached a pixel.
        effects.Grade = new Color(1f, 0.2f, 0.2f, 0.8f);
        var ringed = backend.CapturePixels(host, cam, 240, 320);
        Assert.Equal(2, backend.LastDrawCalls);

        // the ring: pixels that were the grey background and are now the outline's black, next to the figure; the
        // figure itself keeps its colours though the grade reddens everything else
        int ring = 0, same = 0, inside = 0;
        for (int p = 0; p < 240 * 320; p++)
        {
            // Three bytes per pixel, red first. The background of 0.5 comes out near 128, and a
            // pixel within 5 of that in red and green counts as background.
            int i = p * 3;
            bool wasBack = Math.Abs(plain.Pixels[i] - 128) < 6 && Math.Abs(plain.Pixels[i + 1] - 128) < 6;
            if (wasBack && ringed.Pixels[i] < 30 && ringed.Pixels[i + 1] < 30) ring++;
            if (!wasBack)
            {
                inside++;
                if (Math.Abs(plain.Pixels[i + 1] - ringed.Pixels[i + 1]) < 8) same++;
            }
        }
        Assert.True(ring > 200, $"{ring} outline pixels");
        // Strictly more, so a picture without any figure, 0 against 0, fails too.
        Assert.True(same > inside * 0.7f, $"{same} of {inside} of the figure's pixels kept their green through the grade");
    }
}
