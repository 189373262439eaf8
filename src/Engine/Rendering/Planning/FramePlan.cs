using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering.Planning;

/// <summary>What the post-processing stack does this frame, read from the camera's layer and the volumes it blends.</summary>
public readonly record struct PostPlan(
    PostProcessLayer? Layer, Camera? Camera, AntialiasingMode Mode, bool FastMode,
    SubpixelMorphologicalQuality Quality, ScreenSpaceReflections? Reflections)
{
    public bool Offscreen => Mode != AntialiasingMode.None || Reflections is not null;
    public bool Temporal => Mode == AntialiasingMode.Temporal;
    /// <summary>Passes that only touch pixels near outlines can be limited to the outlined renderers' screen area.</summary>
    public bool EdgeArea => Mode is AntialiasingMode.FastApproximate or AntialiasingMode.SubpixelMorphological;
    /// <summary>
    /// The passes need only the colour near outlines: the scene can go straight to the screen, and the
    /// passes copy back just that area to read from, instead of copying the whole frame out.
    /// </summary>
    public bool SceneOnScreen => EdgeArea && Reflections is null;
}

/// <summary>One draw: a renderer's sub-mesh (or a 3D text) with its material, program and place in the order.</summary>
public struct DrawItem
{
    public Renderer Renderer;
    /// <summary>Null for 3D text, which draws in its own colour with its glyph atlas.</summary>
    public Material? Material;
    public MaterialPropertyBlock? Block;
    /// <summary>The mesh drawn; null for 3D text, whose mesh the device lays out.</summary>
    public Mesh? Mesh;
    public int SubMesh;
    public ShaderVariant Variant;
    /// <summary>Place of the variant in the order the planner first chose each; ties of distance go by it.</summary>
    public int ProgramOrder;
    public int Queue;
    public int SortingOrder;
    /// <summary>Squared distance from the camera to the centre of the renderer's bounds.</summary>
    public float Distance;
    public BlendMode Blend;
}

/// <summary>A growable list of draws kept from frame to frame, so planning allocates nothing once warm.</summary>
public sealed class DrawList
{
    private DrawItem[] items;

    public DrawList(int capacity) => items = new DrawItem[capacity];

    public int Count { get; private set; }
    public ref DrawItem this[int index] => ref items[index];
    public Span<DrawItem> AsSpan() => items.AsSpan(0, Count);

    public void Add(in DrawItem item)
    {
        if (Count == items.Length) Array.Resize(ref items, items.Length * 2);
        items[Count++] = item;
    }

    /// <summary>Empties the list and drops its references, so destroyed objects are not kept alive by it.</summary>
    public void Clear()
    {
        Array.Clear(items, 0, Count);
        Count = 0;
    }
}

/// <summary>Values every surface program of one camera shares: camera, sky, sun, ambient light and fog. Colours linear.</summary>
public struct FrameConstants
{
    public Vector3 CamPos, SkyTop, SkyHorizon, SkyGround, SunColor, Ambient;
    /// <summary>Direction the sun shines (xyz) and its size (w).</summary>
    public Vector4 Sun;
    /// <summary>Fog colour (xyz) and density (w; 0 while fog is off).</summary>
    public Vector4 Fog;
    public float Reflection, SceneTime;
    public Matrix4x4 InvViewProj;
}

/// <summary>The point and spot lights of the frame, as the surface programs take them.</summary>
public sealed class LightSet
{
    public const int MaxLights = 8;

    /// <summary>Position (xyz) and range (w).</summary>
    public readonly Vector4[] Position = new Vector4[MaxLights];
    /// <summary>Linear colour times intensity (xyz); w: cosine of the inner cone (spots), -1 for point lights.</summary>
    public readonly Vector4[] Colour = new Vector4[MaxLights];
    /// <summary>Direction (xyz); w: cosine of the outer cone (spots), -2 for point lights.</summary>
    public readonly Vector4[] Direction = new Vector4[MaxLights];
    public int Count { get; internal set; }
}

/// <summary>What fills the pixels a camera's opaque surfaces left empty.</summary>
public enum SkyDraw
{
    None,
    /// <summary>The gradient of the scene's sky colours, over one full-screen triangle.</summary>
    Gradient,
    /// <summary>The procedural sky material over a dome.</summary>
    Procedural,
}

/// <summary>One camera's part of the frame: its matrices, clear, shared values and sorted draws.</summary>
public sealed class CameraPlan
{
    public Camera Camera { get; internal set; } = null!;
    public Matrix4x4 ViewProj { get; internal set; }
    public CameraClearFlags Clear { get; internal set; }
    /// <summary>Clear colour; with reflections on, alpha 0 (how strongly each pixel reflects: none by default).</summary>
    public Color Background { get; internal set; }
    public FrameConstants Constants;
    public SkyDraw Sky { get; internal set; }
    /// <summary>The scene's procedural sky material (sky draw and clouds read its values); null for another sky.</summary>
    public Material? SkyMaterial { get; internal set; }
    /// <summary>Sorting order first, then front to back, then by program.</summary>
    public DrawList Opaque { get; } = new(256);
    /// <summary>Queue, sorting order, then back to front.</summary>
    public DrawList Transparent { get; } = new(64);
}

/// <summary>
/// A frame as a device executes it: cameras in depth order with their sorted draws, the lights,
/// and the post-processing decisions with the screen area that holds outlines. Plain data: the
/// planner makes it without a GL, and a device draws it.
/// </summary>
public sealed class FramePlan
{
    /// <summary>Most vertices the outline of the edge area has; a longer outline falls back to the rectangle.</summary>
    public const int OutlineVertices = 32;

    private readonly List<CameraPlan> cameras = new();

    public int Width { get; internal set; }
    public int Height { get; internal set; }
    public int CameraCount { get; internal set; }
    public CameraPlan this[int camera] => cameras[camera];
    public LightSet Lights { get; } = new();
    public PostPlan Post { get; internal set; }
    /// <summary>The cameras draw into the offscreen image that the post-processing finishes onto the screen.</summary>
    public bool Offscreen { get; internal set; }
    /// <summary>The cameras draw onto the screen, and the edge passes copy back only the area they read.</summary>
    public bool OnScreen { get; internal set; }
    /// <summary>Screen-space reflections apply: opaque surfaces write how strongly they reflect into alpha.</summary>
    public bool Reflections { get; internal set; }
    /// <summary>Post-processing runs after the cameras.</summary>
    public bool Finishes => Offscreen || OnScreen;
    /// <summary>The layer camera's matrix as drawn (with its temporal offset), and the same without.</summary>
    public Matrix4x4 LayerViewProj { get; internal set; }
    public Matrix4x4 LayerPlainViewProj { get; internal set; }
    /// <summary>Pixels around everything with outlines (two more for the edge walks' reach), clamped to the screen.</summary>
    public (int X0, int Y0, int X1, int Y1) EdgeRect { get; internal set; }
    /// <summary>
    /// A convex outline of the edge area grown by two pixels, in clip space, padded to
    /// <see cref="OutlineVertices"/> by repeating its last vertex; null where the rectangle has to do.
    /// </summary>
    public Vector3[]? EdgeOutline { get; internal set; }

    internal CameraPlan NextCamera()
    {
        if (CameraCount == cameras.Count) cameras.Add(new CameraPlan());
        return cameras[CameraCount++];
    }

    /// <summary>Drops the draws' references once the frame is drawn.</summary>
    public void ReleaseDraws()
    {
        for (int i = 0; i < CameraCount; i++)
        {
            cameras[i].Opaque.Clear();
            cameras[i].Transparent.Clear();
            cameras[i].SkyMaterial = null;
        }
    }
}

/// <summary>What the device can do this frame; asked while planning.</summary>
public interface IFrameSurfaces
{
    /// <summary>The post-processing may copy from the screen (not allowed out of a multisampled window).</summary>
    bool CanReadScreen { get; }
    /// <summary>Makes or remakes the offscreen colour and depth image at this size; false where it cannot.</summary>
    bool PrepareOffscreen(int width, int height);
    /// <summary>The cameras draw into a multisampled offscreen image, so a frame always goes through the offscreen path.</summary>
    bool Multisampled => false;
}
