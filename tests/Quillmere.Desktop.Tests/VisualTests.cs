using Raylib_cs;
using Xunit.Abstractions;

namespace Quillmere.Desktop.Tests;

/// <summary>
/// The game in a real window (a virtual display here and in CI): from "Init" into "Main", then a screenshot
/// that must be a real picture. Where no display can be had the test is skipped, unless
/// QUILLMERE_REQUIRE_VISUAL=1 demands it.
/// </summary>
public sealed class VisualTests
{
    private readonly ITestOutputHelper output;

    public VisualTests(ITestOutputHelper output) => this.output = output;

    [SkippableFact]
    public void The_game_draws_a_real_picture_with_its_ui()
    {
        VirtualDisplay.Require();
        var dir = GameProcess.TempDir();
        try
        {
            var png = Path.Combine(dir, "out.png");
            string[] args = ["--frames", "300", "--screenshot", png, "--data-dir", Path.Combine(dir, "data")];
            var run = VirtualDisplay.Run(args);
            Assert.True(run.ExitCode == 0, $"exit {run.ExitCode}\n{run.Output}\n{run.Error}");
            Assert.True(File.Exists(png), "no screenshot written\n" + run.Output + run.Error);

            var (w, h, pixels) = ReadPng(png);
            Assert.Equal((540, 960), (w, h));
            Assert.True(DistinctColours(pixels) >= 24, $"only {DistinctColours(pixels)} distinct colours: a blank or flat picture");
            // the title and the button captions: text leaves many sharp light/dark edges
            int top = TextEdges(pixels, w, 0, h / 4);
            int bottom = TextEdges(pixels, w, h * 2 / 3, h);
            output.WriteLine($"distinct colours {DistinctColours(pixels)}, text edges top {top}, bottom {bottom}");
            // the lit 3D room fills the middle: shaded faces in many tones, no one colour covering it
            var (tones, largest) = Spread(pixels, w, h / 4, h * 2 / 3);
            output.WriteLine($"middle: {tones} tones, the commonest covers {largest:P0}");
            Assert.True(tones >= 40 && largest < 0.5, $"the middle of the screen is not a lit 3D view ({tones} tones, one covers {largest:P0})");
            Assert.True(top >= 150, $"the top of the screen shows no text ({top} edges)");
            Assert.True(bottom >= 150, $"the bottom of the screen shows no text ({bottom} edges)");
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static unsafe (int W, int H, Raylib_cs.Color[] Pixels) ReadPng(string path)
    {
        // image decoding needs no window
        var img = Raylib.LoadImage(path);
        Assert.True(img.Width > 0 && img.Height > 0, "the screenshot is not a readable PNG");
        var colors = Raylib.LoadImageColors(img);
        var result = new Raylib_cs.Color[img.Width * img.Height];
        for (int i = 0; i < result.Length; i++) result[i] = colors[i];
        Raylib.UnloadImageColors(colors);
        Raylib.UnloadImage(img);
        return (img.Width, img.Height, result);
    }

    private static int DistinctColours(Raylib_cs.Color[] pixels)
    {
        var set = new HashSet<int>();
        foreach (var c in pixels) set.Add((c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4));
        return set.Count;
    }

    private static (int Tones, double Largest) Spread(Raylib_cs.Color[] pixels, int w, int y0, int y1)
    {
        var counts = new Dictionary<int, int>();
        for (int i = y0 * w; i < y1 * w; i++)
        {
            var c = pixels[i];
            int key = (c.R >> 4) << 8 | (c.G >> 4) << 4 | (c.B >> 4);
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }
        return (counts.Count, counts.Values.Max() / (double)((y1 - y0) * w));
    }

    private static int TextEdges(Raylib_cs.Color[] pixels, int w, int y0, int y1)
    {
        int edges = 0;
        for (int y = y0; y < y1; y++)
            for (int x = 0; x + 2 < w; x++)
            {
                if (Math.Abs(Luma(pixels[y * w + x]) - Luma(pixels[y * w + x + 2])) > 110) edges++;
            }
        return edges;
    }

    private static int Luma(Raylib_cs.Color c) => (c.R * 299 + c.G * 587 + c.B * 114) / 1000;
}
