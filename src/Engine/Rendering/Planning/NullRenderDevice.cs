using Engine.Core;
using Engine.Diagnostics;
using Engine.Platform;
using System.Diagnostics;

namespace Engine.Rendering.Planning;

/// <summary>
/// A device that draws nothing: it plans every frame as a window would and counts what would be
/// drawn, so a run without a window still builds its draw lists and reports draws and triangles.
/// </summary>
public sealed class NullRenderDevice(PassClock? passes = null) : IRenderBackend, IFrameSurfaces, IFrameCounts
{
    // triangles of the procedural sky's dome and of the full-screen triangle the gradient sky is drawn with
    private const int DomeTriangles = 2 * 10 * 2 * 48, GradientTriangles = 1;

    private readonly FramePlanner planner = new();

    /// <summary>Draws the last frame would have made: the cameras' surfaces and skies (post-processing passes aside).</summary>
    public int LastDrawCalls { get; private set; }
    /// <summary>Triangles the last frame would have submitted; a 3D text counts two per visible character.</summary>
    public int LastTriangles { get; private set; }
    public double LastRenderSeconds { get; private set; }
    /// <summary>The last frame's post-processing decisions.</summary>
    public PostPlan LastPost { get; private set; }
    public bool LastOffscreen { get; private set; }

    bool IFrameSurfaces.CanReadScreen => true;

    bool IFrameSurfaces.PrepareOffscreen(int width, int height) => width > 0 && height > 0;

    public void Render(World world)
    {
        long t0 = Stopwatch.GetTimestamp();
        using var scene = passes?.Measure(FramePass.Scene);
        var frame = planner.Plan(world, world.Screen.Width, world.Screen.Height, this);
        int draws = 0, triangles = 0;
        for (int c = 0; c < frame.CameraCount; c++)
        {
            var cp = frame[c];
            Count(cp.Opaque, ref draws, ref triangles);
            Count(cp.Transparent, ref draws, ref triangles);
            if (cp.Sky != SkyDraw.None)
            {
                draws++;
                triangles += cp.Sky == SkyDraw.Procedural ? DomeTriangles : GradientTriangles;
            }
        }
        LastDrawCalls = draws;
        LastTriangles = triangles;
        LastPost = frame.Post;
        LastOffscreen = frame.Offscreen;
        frame.ReleaseDraws();
        LastRenderSeconds = Stopwatch.GetElapsedTime(t0).TotalSeconds;
    }

    private static void Count(DrawList list, ref int draws, ref int triangles)
    {
        for (int i = 0; i < list.Count; i++)
        {
            ref var d = ref list[i];
            if (d.Mesh is { } mesh) triangles += mesh.GetTriangles(d.SubMesh).Length / 3;
            else if (d.Renderer is TextMesh tm)
            {
                int glyphs = 0;
                foreach (char ch in tm.Text)
                    if (!char.IsWhiteSpace(ch)) glyphs++;
                if (glyphs == 0) continue;
                triangles += 2 * glyphs;
            }
            draws++;
        }
    }
}
