/*
 * Checks the frame rate overlay in two ways: the numbers it computes over successive time windows,
 * and the labels it draws. The first test steps a world at a fixed interval and notices a closed
 * window by the change of `m_lastUpdateShowTime`. The second passes a recording `IGui` to the
 * world's GUI pass and reads the numbers back out of the label text through `Number`.
 */
using Engine.Core;
using Engine.Mathematics;
using CarModel;

namespace Scene.Tests.Core;

public class FrameRateOverlayTests
{
    private sealed class RecordingGui : IGui
    {
        public readonly List<(Rect Rect, string Text, int Size, Color Color)> Labels = new();

        public void Label(Rect rect, string text, GuiStyle style) => Labels.Add((rect, text, style.FontSize, style.TextColor));
    }

    [Theory]
    [InlineData(60, 3, 4)]      // a window of 0.05 s holds three frames, or four where the clock's rounding falls short
    [InlineData(10, 1, 1)]      // every frame is longer than a window: each closes with one frame
    public void WindowsGiveTheRateAndTheMeanInterval(int fps, int minFrames, int maxFrames)
    {
        var world = new World();
        var fpsText = new SceneObject("FPS").AddComponent<FPSOnGUIText>();
        // A fixed interval makes the expected values exact: 60 frames per second gives about
        // 0.0167 s, so three frames fill a window of 0.05 s.
        float dt = 1f / fps;
        world.Step(dt);
        Assert.Equal(0f, fpsText.m_FPS);
        Assert.Equal(0f, fpsText.m_frameDeltaTime);

        // Each entry is the number of steps between two closings; `sinceClose` restarts at zero
        // after each.
        var gaps = new List<int>();
        int sinceClose = 0;
        float closedAt = fpsText.m_lastUpdateShowTime, shown = fpsText.m_FPS;
        for (int i = 0; i < 40; i++)
        {
            world.Step(dt);
            sinceClose++;
            if (fpsText.m_lastUpdateShowTime == closedAt)
            {
                // values change only when a window closes
                Assert.Equal(shown, fpsText.m_FPS);
                continue;
            }
            // Closing a window must also restart the frame count, or the next rate would include
            // old frames.
            Assert.Equal(0, fpsText.m_frames);
            gaps.Add(sinceClose);
            sinceClose = 0;
            closedAt = fpsText.m_lastUpdateShowTime;
            shown = fpsText.m_FPS;
            // the first window also counts the start frame, which took no time
            if (gaps.Count == 1) continue;
            Assert.Equal(fps, fpsText.m_FPS, fps * 0.02f);
            Assert.Equal(dt, fpsText.m_frameDeltaTime, dt * 0.02f);
            // Rate and mean interval come from the same window, so they are reciprocal: 10 times
            // 0.1 is 1.
            Assert.Equal(1f, fpsText.m_FPS * fpsText.m_frameDeltaTime, 4);
        }
        Assert.NotEmpty(gaps);
        Assert.All(gaps.Skip(1), g => Assert.InRange(g, minFrames, maxFrames));
    }

    /// <summary>
    /// The caption is checked before it is cut off. The pattern then rejects signs, exponents and
    /// decimal commas, so "FPS: 10" yields 10 while "FPS: 9,9" fails before parsing.
    /// </summary>
    private static double Number(string label, string caption)
    {
        Assert.StartsWith(caption, label);
        var digits = label[caption.Length..];
        Assert.Matches("^[0-9]+(\\.[0-9]+)?$", digits);
        return double.Parse(digits, System.Globalization.CultureInfo.InvariantCulture);
    }

    [Fact]
    public void GuiPassDrawsTwoRedLabelsInTheirRectangles()
    {
        var world = new World();
        var fpsText = new SceneObject("FPS").AddComponent<FPSOnGUIText>();
        var gui = new RecordingGui();
        world.DrawGui(gui);
        Assert.Empty(gui.Labels);       // not started yet

        // Ten steps of 0.1 s each exceed a window, so the labels show settled values of 10 and
        // 0.1.
        world.StepFrames(10, 0.1f);
        world.DrawGui(gui);
        Assert.Equal(2, gui.Labels.Count);
        Assert.Equal((new Rect(0, 0, 100, 100), 100, new Color(1, 0, 0, 1)), (gui.Labels[0].Rect, gui.Labels[0].Size, gui.Labels[0].Color));
        Assert.Equal((new Rect(0, 100, 100, 100), 100, new Color(1, 0, 0, 1)), (gui.Labels[1].Rect, gui.Labels[1].Size, gui.Labels[1].Color));
        // plain decimal numbers after the captions, whatever the culture
        Assert.Equal(10.0, Number(gui.Labels[0].Text, "FPS: "), 3);
        Assert.Equal(0.1, Number(gui.Labels[1].Text, "间隔: "), 5);

        fpsText.Enabled = false;
        gui.Labels.Clear();
        world.DrawGui(gui);
        Assert.Empty(gui.Labels);
    }
}
