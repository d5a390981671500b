using Brainrow.Tests.Support;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Brainrow.Tests.Window;

/// <summary>
/// The window repaints only where a frame changed and keeps the rest from the last picture, in the
/// back buffer (software GL, as under Xvfb) or in a texture; what it shows must be what a frame
/// painted whole shows, mid-animation as well.
/// </summary>
public class PartialPaintTests
{
    private static readonly string[] Moments = ["settings-opening", "settings-closing", "typing", "row-done", "reveal", "level-end"];

    private static async Task<string> Shots(bool onDemand, string kept = "auto")
    {
        var dir = TestGame.NewDataDir();
        string Shot(string name) => $"screenshot {Path.Combine(dir, name + ".png")}";
        var script = AppRun.Script(dir,
            "frames 1", "wait 2",
            // A dialogue animating over a screen that stays the same.
            "click SettingsButton", "frames 6", Shot(Moments[0]),
            "press escape", "frames 4", Shot(Moments[1]), "wait 1",
            "play game 1 1", "wait 1.5",
            "answer", "frames 4", Shot(Moments[2]),
            "wait 0.6", "answer", "frames 10", Shot(Moments[3]),
            "click Powerup1Button", "frames 5", Shot(Moments[4]),
            "answer all", "frames 12", Shot(Moments[5]),
            "quit");
        var start = new System.Diagnostics.ProcessStartInfo("xvfb-run") { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x1024x24", "dotnet", WindowSmokeTests.AppDll(), "--script", script, "--data-dir", dir, "--probe-url", "", "--width", "540", "--height", "960" })
            start.ArgumentList.Add(a);
        start.Environment["BRAINROW_DRAW_ON_DEMAND"] = onDemand ? "true" : "false";
        start.Environment["BRAINROW_KEPT_PICTURE"] = kept;
        start.Environment["BRAINROW_ADS_FILL_RATE"] = "0";
        var (code, output) = await AppRun.Finish(start, TimeSpan.FromMinutes(2));
        Assert.True(code == 0, $"exit {code}\n{output}");
        return dir;
    }

    /// <summary>Pixels whose colour differs by more than a tenth in some channel.</summary>
    private static int Differing(string one, string other)
    {
        var a = RL.LoadImage(one);
        var b = RL.LoadImage(other);
        try
        {
            Assert.Equal((a.Width, a.Height), (b.Width, b.Height));
            int differing = 0;
            for (int y = 0; y < a.Height; y++)
            {
                for (int x = 0; x < a.Width; x++)
                {
                    Color p = RL.GetImageColor(a, x, y), q = RL.GetImageColor(b, x, y);
                    if (Math.Abs(p.R - q.R) > 25 || Math.Abs(p.G - q.G) > 25 || Math.Abs(p.B - q.B) > 25) differing++;
                }
            }
            return differing;
        }
        finally
        {
            RL.UnloadImage(a);
            RL.UnloadImage(b);
        }
    }

    [Fact]
    public async Task Frames_painted_in_parts_show_what_frames_painted_whole_show()
    {
        // One after the other: two xvfb-run -a started together may pick the same display.
        var backBufferDir = await Shots(onDemand: true);
        var textureDir = await Shots(onDemand: true, kept: "texture");
        var wholeDir = await Shots(onDemand: false);

        // Software GL keeps the picture in the back buffer; its screenshots are read from the screen, as shown.
        Assert.Contains("kept in the back buffer", File.ReadAllText(Path.Combine(backBufferDir, "brainrow.log")));
        Assert.DoesNotContain("kept in the back buffer", File.ReadAllText(Path.Combine(textureDir, "brainrow.log")));
        foreach (var (kept, dir) in new[] { ("back buffer", backBufferDir), ("texture", textureDir) })
        {
            foreach (var moment in Moments)
            {
                Assert.Equal((kept, moment, 0), (kept, moment, Differing(Path.Combine(dir, moment + ".png"), Path.Combine(wholeDir, moment + ".png"))));
            }
        }
    }
}
