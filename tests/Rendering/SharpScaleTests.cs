/*
 * Compares two ways of scaling the same noise picture to a real window, pixel by pixel. The test
 * draws the noise into a render texture, then has Shot present it once with each setting of
 * twoPassScaling and read the screen back. It needs a display and a window whose scale is not a
 * whole number, and is skipped otherwise.
 */
using Gancho.Platform.Rendering;
using Raylib_cs;
using Xunit;

namespace Gancho.Tests.Rendering;

/// The window scales its picture in one pass; it must land on the same pixels as enlarging by the
/// whole factor first and smoothing that to the window.
public sealed class SharpScaleTests
{
    [SkippableFact]
    public void OnePassMatchesTheWholeFactorThenTheSmoothStep()
    {
        Skip.If(string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")), "no display");
        var display = new RaylibDisplay(1280, 720, fullscreen: false);
        // Stays at Id 0 until the texture is loaded, which is how the finally block knows whether
        // there is one to unload.
        RenderTexture2D picture = default;
        try
        {
            // Uses the size the window really got, which may not be the 1280 × 720 asked for.
            var fit = ScreenFit.For(Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), pixelPerfect: false);
            // At a whole factor there is no smooth step, so the two paths would have nothing to
            // differ in.
            Skip.IfNot(fit.smooth, "the window landed on a whole factor");
            picture = Raylib.LoadRenderTexture(fit.pictureWidth, fit.pictureHeight);
            // Hard-edged noise, the worst case for where blends fall.
            var random = new Random(8);
            Raylib.BeginTextureMode(picture);
            Raylib.ClearBackground(Color.Black);
            for (int y = 0; y < fit.pictureHeight; y++)
                for (int x = 0; x < fit.pictureWidth; x++)
                    Raylib.DrawPixel(x, y, new Color(random.Next(256), random.Next(256), random.Next(256), 255));
            Raylib.EndTextureMode();

            var onePass = Shot(display, picture, fit, twoPass: false);
            var twoPass = Shot(display, picture, fit, twoPass: true);
            try
            {
                // worst is the largest difference in any one channel of any pixel. lit counts
                // pixels that are not black, since two black shots would agree perfectly and prove
                // nothing.
                int worst = 0, lit = 0;
                for (int y = 0; y < onePass.Height; y++)
                    for (int x = 0; x < onePass.Width; x++)
                    {
                        Color a = Raylib.GetImageColor(onePass, x, y), b = Raylib.GetImageColor(twoPass, x, y);
                        worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
                        if (a.R + a.G + a.B > 0) lit++;
                    }
                Assert.True(lit > onePass.Width * onePass.Height / 2, "the picture did not reach the screen");
                // Filters round their weights differently: one step of 255 is all that may differ.
                Assert.True(worst <= 1, $"the one-pass picture differs by up to {worst} from the two-pass one");
            }
            finally
            {
                Raylib.UnloadImage(onePass);
                Raylib.UnloadImage(twoPass);
            }
        }
        finally
        {
            // The texture lives in the window's graphics context, so it goes before the display
            // does.
            if (picture.Id != 0) Raylib.UnloadRenderTexture(picture);
            display.Dispose();
        }
    }

    /// <summary>
    /// Returns an image in main memory that the caller must unload.
    /// </summary>
    static Image Shot(RaylibDisplay display, RenderTexture2D picture, ScreenFit fit, bool twoPass)
    {
        display.twoPassScaling = twoPass;
        Raylib.BeginDrawing();
        Raylib.ClearBackground(Color.Black);
        display.DrawPicture(picture, fit);
        // Raylib queues its draw calls, so they are flushed before the screen is read. The reading
        // comes before EndDrawing, which swaps the buffers.
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        Raylib.EndDrawing();
        return image;
    }
}
