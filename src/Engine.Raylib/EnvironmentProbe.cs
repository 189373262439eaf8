using Engine.Core;
using Engine.Rendering;
using Engine.Rendering.Planning;
using System.Numerics;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// The environment the surfaces reflect, as cube maps: a source cube that the sky, its clouds and
/// the studio lights are drawn into (mirror-like lacquer reads it as it is), and a prefiltered cube
/// whose mips hold it blurred for ever rougher surfaces (the split-sum approximation;
/// <see cref="BrdfTable"/> holds the other half). Both come in pairs: the surfaces read one while
/// the other is filled; a refresh runs as one step a frame (a source face, then a mip level) and
/// swaps the pairs when it is done, so a changing sky costs a little each frame instead of a spike.
/// </summary>
internal sealed unsafe class EnvironmentProbe : IDisposable
{
    public const int SourceSize = 128, Size = 64, Levels = 6, TableSize = 32;
    /// <summary>Steps of a refresh: six source faces, then each prefiltered level.</summary>
    public const int Steps = 6 + Levels;

    private const int Rgba16f = 0x881A, Rgba = 0x1908, Rg16f = 0x822F, Rg = 0x8227, HalfFloat = 0x140B;
    private const int TextureBaseLevel = 0x813C, TextureMaxLevel = 0x813D;

    private static delegate* unmanaged<int, void> generateMipmap;

    private uint fbo, table;
    private readonly uint[] sources = new uint[2], filtered = new uint[2];
    private int front;
    private int step = -1;
    private EnvironmentState captured, target;
    private bool failed;

    /// <summary>A prefiltered cube has been filled: the surfaces may read it.</summary>
    public bool Ready { get; private set; }
    /// <summary>The cube the surfaces read.</summary>
    public uint Front => filtered[front];
    public uint Table => table;
    /// <summary>The sharp cube the surfaces read.</summary>
    public uint FrontSource => sources[front];
    /// <summary>The cube the sky is being drawn into, which the prefiltered levels read.</summary>
    public uint Source => sources[1 - front];
    /// <summary>The state the readable cube shows.</summary>
    public EnvironmentState Captured => captured;
    /// <summary>Frames whose refresh step ran, for the benchmark and tests.</summary>
    public int StepsRun { get; private set; }

    /// <summary>The six faces in GL's order: the direction each looks along, and the directions of its x and y across.</summary>
    public static readonly (Vector3 Forward, Vector3 Right, Vector3 Up)[] Faces =
    {
        (Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitY),
        (-Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitY),
        (Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ),
        (-Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ),
        (Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitY),
        (-Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY),
    };

    /// <summary>A face's view and 90 degree projection from a centre, in the engine's row-vector form.</summary>
    public static Matrix4x4 FaceViewProj(int face, Vector3 centre, float near = 0.05f, float far = 1000f)
    {
        var (f, r, u) = Faces[face];
        float a = (far + near) / (far - near), b = -2f * far * near / (far - near);
        var m = new Matrix4x4(
            r.X, u.X, f.X * a, f.X,
            r.Y, u.Y, f.Y * a, f.Y,
            r.Z, u.Z, f.Z * a, f.Z,
            -Vector3.Dot(centre, r), -Vector3.Dot(centre, u), -Vector3.Dot(centre, f) * a + b, -Vector3.Dot(centre, f));
        return m;
    }

    /// <summary>
    /// Decides this frame's work: nothing while the captured state still holds, else the next step of
    /// a refresh towards the frame's state. The first capture runs whole (the first frame compiles
    /// its programs anyway). Returns false when the GL cannot hold the probe: the surfaces then keep
    /// the analytic sky.
    /// </summary>
    public bool Plan(in EnvironmentState now, out bool whole)
    {
        whole = false;
        if (failed) return false;
        if (sources[0] == 0 && !Create()) return false;
        if (step < 0)
        {
            if (Ready && !now.Differs(captured)) return false;
            target = now;
            step = 0;
            whole = !Ready;
        }
        return true;
    }

    /// <summary>The state the running refresh draws.</summary>
    public EnvironmentState Target => target;

    /// <summary>
    /// Runs the refresh's next step (or all of them): drawFace draws the sky into the bound face of
    /// the source cube, prefilter draws one face of a level with the given roughness.
    /// </summary>
    public void Step(bool whole, Action<int> drawFace, Action<int, float> prefilter)
    {
        do
        {
            if (step < 6)
            {
                BindFace(Source, step, 0, SourceSize);
                drawFace(step);
                if (step == 5)
                {
                    Gl.BindTexture(Gl.TextureCubeMap, Source);
                    generateMipmap(Gl.TextureCubeMap);
                    Gl.BindTexture(Gl.TextureCubeMap, 0);
                }
            }
            else
            {
                int level = step - 6, size = Math.Max(Size >> level, 1);
                uint back = filtered[1 - front];
                for (int face = 0; face < 6; face++)
                {
                    BindFace(back, face, level, size);
                    prefilter(face, level / (float)(Levels - 1));
                }
            }
            step++;
            StepsRun++;
            if (step == Steps)
            {
                front = 1 - front;
                captured = target;
                Ready = true;
                step = -1;
            }
        } while (whole && step >= 0);
        Gl.BindFramebuffer(Gl.Framebuffer, 0);
    }

    private void BindFace(uint cube, int face, int level, int size)
    {
        Gl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.TextureCubeMapPositiveX + face, cube, level);
        Rlgl.Viewport(0, 0, size, size);
    }

    private bool Create()
    {
        try
        {
            Gl.Load();
            if (Gl.GenTextures == null || Gl.GenFramebuffers == null || Gl.FramebufferTexture2D == null || Gl.CheckFramebufferStatus == null)
                return Fail("no GL entry points for the environment probe");
            generateMipmap = (delegate* unmanaged<int, void>)GlLibrary.Export("glGenerateMipmap");
            if (generateMipmap == null) return Fail("no glGenerateMipmap");
            Gl.Enable(Gl.CubeMapSeamless);
            sources[0] = Cube(SourceSize, 1 + (int)Math.Log2(SourceSize));
            sources[1] = Cube(SourceSize, 1 + (int)Math.Log2(SourceSize));
            filtered[0] = Cube(Size, Levels);
            filtered[1] = Cube(Size, Levels);
            uint id;
            Gl.GenFramebuffers(1, &id);
            fbo = id;
            Gl.BindFramebuffer(Gl.Framebuffer, fbo);
            Gl.FramebufferTexture2D(Gl.Framebuffer, Gl.ColorAttachment0, Gl.TextureCubeMapPositiveX, sources[0], 0);
            bool complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
            Gl.BindFramebuffer(Gl.Framebuffer, 0);
            if (!complete) return Fail("the GL cannot draw into a half-float cube map");
            table = Table2D();
            return true;
        }
        catch (Exception e)
        {
            return Fail(e.Message);
        }
    }

    private bool Fail(string why)
    {
        failed = true;
        Log.Warning("environment probe off, surfaces reflect the plain sky: " + why);
        Dispose();
        return false;
    }

    private static uint Cube(int size, int levels)
    {
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.TextureCubeMap, id);
        for (int level = 0; level < levels; level++)
        {
            int s = Math.Max(size >> level, 1);
            for (int face = 0; face < 6; face++)
                Gl.TexImage2D(Gl.TextureCubeMapPositiveX + face, level, Rgba16f, s, s, 0, Rgba, HalfFloat, null);
        }
        Gl.TexParameteri(Gl.TextureCubeMap, TextureBaseLevel, 0);
        Gl.TexParameteri(Gl.TextureCubeMap, TextureMaxLevel, levels - 1);
        Gl.TexParameteri(Gl.TextureCubeMap, Gl.TextureMinFilter, Gl.LinearMipmapLinear);
        Gl.TexParameteri(Gl.TextureCubeMap, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.TextureCubeMap, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.TextureCubeMap, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.TextureCubeMap, Gl.TextureWrapR, Gl.ClampToEdge);
        Gl.BindTexture(Gl.TextureCubeMap, 0);
        return id;
    }

    private static uint Table2D()
    {
        var t = BrdfTable.Build(TableSize);
        var halves = new Half[t.Length * 2];
        for (int i = 0; i < t.Length; i++)
        {
            halves[i * 2] = (Half)t[i].X;
            halves[i * 2 + 1] = (Half)t[i].Y;
        }
        uint id;
        Gl.GenTextures(1, &id);
        Gl.BindTexture(Gl.Texture2D, id);
        fixed (Half* p = halves) Gl.TexImage2D(Gl.Texture2D, 0, Rg16f, TableSize, TableSize, 0, Rg, HalfFloat, p);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMinFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureMagFilter, Gl.Linear);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapS, Gl.ClampToEdge);
        Gl.TexParameteri(Gl.Texture2D, Gl.TextureWrapT, Gl.ClampToEdge);
        Gl.BindTexture(Gl.Texture2D, 0);
        return id;
    }

    public void Dispose()
    {
        uint t;
        if (Gl.GenTextures == null) return;
        var del = (delegate* unmanaged<int, uint*, void>)GlLibrary.Export("glDeleteTextures");
        var delFb = (delegate* unmanaged<int, uint*, void>)GlLibrary.Export("glDeleteFramebuffers");
        foreach (var id in new[] { sources[0], sources[1], filtered[0], filtered[1], table })
            if (id != 0 && del != null) { t = id; del(1, &t); }
        if (fbo != 0 && delFb != null) { t = fbo; delFb(1, &t); }
        fbo = table = 0;
        sources[0] = sources[1] = filtered[0] = filtered[1] = 0;
        Ready = false;
    }
}
