namespace Engine.Tests.Desktop;

[Collection(WindowedCollection.Name)]
public class ScreenshotTests(WindowedScenes scenes)
{
    private static bool Gray((byte R, byte G, byte B, byte A) p, int tolerance) =>
        Math.Abs(p.R - p.G) <= tolerance && Math.Abs(p.G - p.B) <= tolerance && Math.Abs(p.R - p.B) <= tolerance;

    [Fact]
    public void A_red_box_is_red_in_the_middle_of_the_picture_at_the_window_size()
    {
        var image = scenes.Screenshot("red-box");
        Assert.Equal((540, 960), (image.Width, image.Height));
        var (r, g, b, _) = image[270, 480];
        Assert.True(r > 150 && g < 40 && b < 40, $"the middle pixel is ({r}, {g}, {b})");
        var corner = image[5, 5];
        Assert.True(corner.B > corner.R, $"the corner shows the clear colour, got {corner}");
    }

    [Fact]
    public void The_colourise_stage_at_full_gray_turns_every_pixel_gray_and_at_zero_leaves_the_colours()
    {
        var gray = scenes.Screenshot("colorize", "--value", "255");
        int coloured = 0;
        for (int y = 0; y < gray.Height; y += 7)
            for (int x = 0; x < gray.Width; x += 7)
                if (!Gray(gray[x, y], 3)) coloured++;
        Assert.Equal(0, coloured);

        var colour = scenes.Screenshot("colorize", "--value", "0");
        var (r, g, b, _) = colour[270, 480];
        Assert.True(r > 150 && g < 40 && b < 40, $"the red box is ({r}, {g}, {b}) with the stage at 0");
        var sky = colour[5, 5];
        Assert.True(sky.B > sky.R + 100, $"the background stays blue, got {sky}");

        var half = scenes.Screenshot("colorize", "--value", "127");
        var mid = half[270, 480];
        Assert.True(mid.R > mid.G + 30 && mid.R < r, $"half gray is between the two, got {mid}");
    }

    [Theory]
    [InlineData("off", false)]
    [InlineData("fxaa", true)]
    [InlineData("msaa2", true)]
    [InlineData("msaa4", true)]
    public void Antialiasing_shades_the_pixels_a_slanted_edge_crosses_and_off_leaves_them_hard(string mode, bool smoothed)
    {
        var image = scenes.Screenshot("slanted-edge", "--antialias", mode);
        int shaded = 0, white = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image[x, y];
                if (p.R > 245) white++;
                else if (p.R > 20) shaded++;
            }
        Assert.True(white > 20_000, $"the square was not drawn ({white} white pixels)");
        // The square's edge crosses about 1000 pixels.
        if (smoothed) Assert.True(shaded > 300, $"{mode}: only {shaded} pixels between black and white");
        else Assert.True(shaded < 20, $"{mode}: {shaded} pixels between black and white");
    }

    [Theory]
    [InlineData("fxaa")]
    [InlineData("msaa4")]
    public void The_colourise_stage_still_applies_over_a_smoothed_picture(string mode)
    {
        var gray = scenes.Screenshot("colorize", "--value", "255", "--antialias", mode);
        int coloured = 0;
        for (int y = 0; y < gray.Height; y += 7)
            for (int x = 0; x < gray.Width; x += 7)
                if (!Gray(gray[x, y], 3)) coloured++;
        Assert.Equal(0, coloured);
    }

    [Theory]
    [InlineData(1f, 250, 255)]
    [InlineData(0.5f, 118, 138)]
    [InlineData(0f, 0, 3)]
    public void A_panel_group_opacity_blends_the_panel_over_the_picture(float alpha, int low, int high)
    {
        var image = scenes.Screenshot("faded-panel", "--value", alpha.ToString(System.Globalization.CultureInfo.InvariantCulture));
        var p = image[270, 480];
        Assert.InRange((int)p.R, low, high);
        Assert.True(Gray(p, 2), $"white over black stays gray, got {p}");
    }

    [Theory]
    [InlineData("0")]
    [InlineData("1")] // text and camera turned half around together
    public void A_3D_text_reads_correctly_along_its_forward_axis(string turned)
    {
        var image = scenes.Screenshot("text3d", "--value", turned);
        // The bright pixels of the "L": its upright stroke must be on the left, its foot at the bottom.
        int minX = int.MaxValue, maxX = -1, minY = int.MaxValue, maxY = -1;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
                if (image[x, y].R > 128) { minX = Math.Min(minX, x); maxX = Math.Max(maxX, x); minY = Math.Min(minY, y); maxY = Math.Max(maxY, y); }
        Assert.True(maxX > minX + 20 && maxY > minY + 20, "the letter was not drawn");
        int midX = (minX + maxX) / 2, midY = (minY + maxY) / 2;
        int topLeft = 0, topRight = 0, bottomRight = 0;
        for (int y = minY; y <= maxY; y++)
            for (int x = minX; x <= maxX; x++)
            {
                if (image[x, y].R <= 128) continue;
                if (y < midY && x < midX) topLeft++;
                if (y < midY && x > midX) topRight++;
                if (y > midY && x > midX) bottomRight++;
            }
        Assert.True(topLeft > topRight * 3, $"the upright stroke is not on the left ({topLeft} vs {topRight}): the text is mirrored");
        Assert.True(bottomRight > topRight * 3, $"the foot is not at the bottom ({bottomRight} vs {topRight}): the text is upside down");
    }

    [Fact]
    public void A_screenshot_at_a_game_time_waits_for_that_time()
    {
        // The demo at 0.5 s of game time: the picture has the panel's button in it (green).
        var image = scenes.Screenshot("demo", "--seconds", "0.5");
        var button = image[270, 960 - 140];
        Assert.True(button.G > button.R + 60 && button.G > button.B + 60, $"the button face is green, got {button}");
    }

    [Fact]
    public void A_window_that_ends_at_its_frame_limit_runs_the_quit_calls_as_a_quit_does()
    {
        Assert.Equal("quit after 12 frames", scenes.RunFrames("quit-record", 12));
    }

    [Fact]
    public void Meshes_of_earlier_scenes_are_let_go_after_a_reload()
    {
        // Sixty reloads, each with three meshes of its own (one of them in an inactive template):
        // only the current scene's, and at most the one before it, stay uploaded.
        var result = scenes.RunFrames("scene-reloads", 120);

        var meshes = int.Parse(result.Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture);
        Assert.InRange(meshes, 3, 6);
    }

    [Theory]
    [InlineData(0)] // stays: drawn through the merged batch
    [InlineData(1)] // moved up after it was merged
    [InlineData(2)] // hidden after it was merged
    [InlineData(3)] // recoloured after it was merged
    [InlineData(4)] // every box rising each frame: drawn together as moving meshes
    [InlineData(5)] // the camera turned to boxes merged behind it, out of view
    public void Meshes_drawn_through_merged_batches_show_every_change(int change)
    {
        var image = scenes.Screenshot("still-boxes", "--value", change.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame", "130");
        static bool Red((byte R, byte G, byte B, byte A) p) => p.R > 120 && p.G < 60 && p.B < 60;
        static bool Green((byte R, byte G, byte B, byte A) p) => p.G > 120 && p.R < 60 && p.B < 60;
        static bool Dark((byte R, byte G, byte B, byte A) p) => p.R < 30 && p.G < 30 && p.B < 30;
        var home = image[270, 480];
        var above = image[270, 231];
        switch (change)
        {
            case 0: Assert.True(Red(home) && Dark(above), $"home {home}, above {above}"); break;
            case 1: Assert.True(Dark(home) && Red(above), $"home {home}, above {above}"); break;
            case 2: Assert.True(Dark(home), $"home {home}"); break;
            case 3: Assert.True(Green(home), $"home {home}"); break;
            case 5:
                // Their faces toward the camera are turned from the light: green in the ambient light alone.
                static bool Unlit((byte R, byte G, byte B, byte A) p) => p.G > 40 && p.R < 20 && p.B < 20;
                Assert.True(Unlit(home) && Unlit(image[170, 480]) && Unlit(image[370, 480]), $"home {home}, beside {image[170, 480]} {image[370, 480]}");
                return;
            case 4:
                // Risen by 0.04 in each of the 31 frames from 100 to 130: about 1.24, 103 pixels up.
                foreach (int x in new[] { 170, 270, 370 })
                    Assert.True(Red(image[x, 377]) && Dark(image[x, 480]), $"box at x {x}: risen {image[x, 377]}, home {image[x, 480]}");
                break;
        }
        // The other boxes of the batch stay where they were.
        if (change != 4) Assert.True(Red(image[170, 480]) && Red(image[370, 480]), $"neighbours {image[170, 480]} {image[370, 480]}");
        // A mesh whose centre is outside the view but which reaches into it is still drawn.
        var edge = image[4, 730];
        Assert.True(edge.R > 60 && edge.G > 60 && edge.B < 30, $"the yellow box at the left edge is {edge}");
    }

    [Theory]
    [InlineData(0, "red", "yellow")]     // nothing changes
    [InlineData(1, "dark", "yellow")]    // the box deactivated
    [InlineData(2, "green", "yellow")]   // an inactive tree holding a nearer box activated
    [InlineData(3, "dark", "yellow")]    // the box moved under the inactive tree
    [InlineData(4, "green", "yellow")]   // a nearer box made from a template
    [InlineData(5, "dark", "yellow")]    // the box destroyed
    [InlineData(6, "green", "yellow")]   // a renderer added to an empty object nearer
    [InlineData(7, "red", "magenta")]    // the lower canvas sorted over the other
    [InlineData(8, "red", "magenta")]    // the upper canvas destroyed
    public void A_change_to_the_tree_shows_on_the_next_frame(int change, string middle, string panel)
    {
        var image = scenes.Screenshot("tree-changes", "--value", change.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame", "6");
        static string Name((byte R, byte G, byte B, byte A) p) => (p.R > 120, p.G > 120, p.B > 120) switch
        {
            (false, false, false) when p.R < 30 && p.G < 30 && p.B < 30 => "dark",
            (true, false, false) => "red",
            (false, true, false) => "green",
            (true, true, false) => "yellow",
            (true, false, true) => "magenta",
            _ => $"{p}",
        };
        Assert.Equal((middle, panel), (Name(image[270, 480]), Name(image[270, 96])));
    }

    [Theory]
    [InlineData(0)] // nothing changes: the kept ribbon is drawn as it was
    [InlineData(1)] // every point moved up 1.5
    [InlineData(2)] // four times as wide
    [InlineData(3)] // turned red
    [InlineData(4)] // the camera moved above the line: the ribbon still faces it
    [InlineData(5)] // a line in its object's space, the object moved up 1.5
    [InlineData(6)] // 64 points (more than its buffers held), now upright
    public void A_line_kept_between_frames_shows_every_change_on_the_next_frame(int change)
    {
        var image = scenes.Screenshot("ribbons", "--value", change.ToString(System.Globalization.CultureInfo.InvariantCulture), "--frame", "8");
        static bool White((byte R, byte G, byte B, byte A) p) => p.R > 200 && p.G > 200 && p.B > 200;
        static bool Dark((byte R, byte G, byte B, byte A) p) => p.R < 30 && p.G < 30 && p.B < 30;
        // 60 degrees of view over 960 pixels at 10 units: about 83 pixels a unit.
        var middle = image[270, 480];
        var raised = image[270, 355];   // 1.5 units up
        var beside = image[270, 430];   // 0.6 units up: inside only a ribbon 1.6 wide
        var left = image[120, 480];     // on the first line, 1.8 units left of the middle
        int litInColumn = 0;
        for (int y = 380; y < 580; y++) if (!Dark(image[200, y])) litInColumn++;
        switch (change)
        {
            case 0: Assert.True(White(middle) && Dark(raised) && Dark(beside) && White(left), $"middle {middle}, raised {raised}, beside {beside}, left {left}"); break;
            case 1 or 5: Assert.True(Dark(middle) && White(raised), $"middle {middle}, raised {raised}"); break;
            case 2: Assert.True(White(middle) && White(beside), $"middle {middle}, beside {beside}"); break;
            case 3: Assert.True(middle.R > 200 && middle.G < 40 && middle.B < 40, $"middle {middle}"); break;
            // Seen from above, a ribbon still turned to the old eye would be edge on: a line or two of pixels.
            case 4: Assert.True(litInColumn > 20, $"{litInColumn} lit pixels across the ribbon"); break;
            case 6: Assert.True(White(middle) && White(raised) && Dark(left), $"middle {middle}, raised {raised}, left {left}"); break;
        }
    }
}
