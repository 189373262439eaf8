using Engine.Core;
using Raylib_cs;

namespace Engine.RaylibBackend;

/// <summary>
/// A multisampled colour and depth image the cameras draw into, resolved into the plain offscreen
/// image before post-processing. Multisampling the window instead would leave the car untouched:
/// the car is drawn offscreen and only copied to the window afterwards.
/// </summary>
internal sealed unsafe class MultisampledScene : IDisposable
{
    private uint fbo, color, depth;
    private int width, height, samples, depthFormat;
    private bool failed, depthChecked, depthResolves = true;

    /// <summary>The framebuffer to draw into; 0 until <see cref="Ensure"/> succeeded.</summary>
    public uint Fbo => fbo;

    /// <summary>False once making the images failed (it is not tried again).</summary>
    public bool Usable => !failed;

    /// <summary>The GL has what multisampled drawing and its resolve need.</summary>
    public static bool Supported
    {
        get
        {
            Gl.Load();
            return Gl.RenderbufferStorageMultisample != null && Gl.BlitFramebuffer != null && Gl.GenRenderbuffers != null
                && Gl.BindRenderbuffer != null && Gl.FramebufferRenderbuffer != null && Gl.CheckFramebufferStatus != null;
        }
    }

    /// <summary>Sample count the GL allows, at most the wanted one; 0 where it has none.</summary>
    public static int Allowed(int wanted)
    {
        if (wanted <= 1 || !Supported) return 0;
        int max = Gl.Int(Gl.MaxSamples);
        return max <= 1 ? 0 : Math.Min(wanted, max);
    }

    /// <summary>
    /// Makes or remakes the images at this size, with depth in the format of the plain image's depth
    /// texture (a depth copy needs the same format on both sides). False once making them failed.
    /// </summary>
    public bool Ensure(int w, int h, int wantedSamples, uint plainDepthTexture)
    {
        if (failed) return false;
        int n = Allowed(wantedSamples);
        if (n == 0)
        {
            Fail("the GL cannot multisample");
            return false;
        }
        if (fbo != 0 && w == width && h == height && n == samples) return true;
        Release();
        depthFormat = SizedDepthFormat(plainDepthTexture);
        uint f, c, d;
        Gl.GenFramebuffers(1, &f);
        Gl.GenRenderbuffers(1, &c);
        Gl.GenRenderbuffers(1, &d);
        (fbo, color, depth, width, height, samples) = (f, c, d, w, h, n);
        Gl.BindRenderbuffer(Gl.Renderbuffer, color);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, n, Gl.Rgba8, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, depth);
        Gl.RenderbufferStorageMultisample(Gl.Renderbuffer, n, depthFormat, w, h);
        Gl.BindRenderbuffer(Gl.Renderbuffer, 0);
        Rlgl.BindFramebuffer(Gl.Framebuffer, fbo);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.ColorAttachment0, Gl.Renderbuffer, color);
        Gl.FramebufferRenderbuffer(Gl.Framebuffer, Gl.DepthAttachment, Gl.Renderbuffer, depth);
        bool complete = Gl.CheckFramebufferStatus(Gl.Framebuffer) == Gl.FramebufferComplete;
        Rlgl.DisableFramebuffer();
        if (!complete)
        {
            Fail(n + "x multisampled image " + w + "x" + h + " is incomplete");
            return false;
        }
        return true;
    }

    /// <summary>
    /// Resolves colour (the samples averaged) and, where a pass reads it, depth (one sample per
    /// pixel: those passes only need a surface there, not a blend of two) into the plain image's framebuffer.
    /// </summary>
    public void ResolveInto(uint plainFbo, bool withDepth)
    {
        if (fbo == 0) return;
        Rlgl.DrawRenderBatchActive();
        Rlgl.BindFramebuffer(Gl.ReadFramebuffer, fbo);
        Rlgl.BindFramebuffer(Gl.DrawFramebuffer, plainFbo);
        if (!withDepth || !depthResolves)
        {
            Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
            Rlgl.DisableFramebuffer();
            return;
        }
        if (!depthChecked && Gl.GetError != null) while (Gl.GetError() != 0) { }
        Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit | Gl.DepthBufferBit, Gl.Nearest);
        if (!depthChecked)
        {
            depthChecked = true;
            // a GL may refuse the depth copy (it wants exactly the same format): colour alone still smooths the picture
            if (Gl.GetError != null && Gl.GetError() != 0)
            {
                depthResolves = false;
                Log.Warning("multisampled depth could not be resolved (format 0x" + depthFormat.ToString("X", System.Globalization.CultureInfo.InvariantCulture)
                    + "); reflections and temporal smoothing see no depth under multisampling");
                Gl.BlitFramebuffer(0, 0, width, height, 0, 0, width, height, Gl.ColorBufferBit, Gl.Nearest);
            }
        }
        Rlgl.DisableFramebuffer();
    }

    private static int SizedDepthFormat(uint texture)
    {
        if (texture == 0 || Gl.GetTexLevelParameteriv == null) return Gl.DepthComponent24;
        int was = Gl.Int(Gl.TextureBinding2D), f = 0;
        Gl.BindTexture(Gl.Texture2D, texture);
        Gl.GetTexLevelParameteriv(Gl.Texture2D, 0, Gl.TextureInternalFormat, &f);
        int bits = 0;
        Gl.GetTexLevelParameteriv(Gl.Texture2D, 0, Gl.TextureDepthSize, &bits);
        Gl.BindTexture(Gl.Texture2D, (uint)was);
        if (f is 0x81A5 or 0x81A6 or 0x81A7 or 0x8CAC) return f;
        // an unsized request: the GL chose the depth, which its bits tell
        return bits switch { 16 => 0x81A5, 32 => 0x81A7, _ => Gl.DepthComponent24 };
    }

    private void Fail(string why)
    {
        failed = true;
        Release();
        Log.Warning(why + "; drawing without multisampling");
    }

    private void Release()
    {
        uint c = color, d = depth;
        // unloading the framebuffer deletes its depth renderbuffer as well
        if (fbo != 0) Rlgl.UnloadFramebuffer(fbo);
        else if (d != 0 && Gl.DeleteRenderbuffers != null) Gl.DeleteRenderbuffers(1, &d);
        if (c != 0 && Gl.DeleteRenderbuffers != null) Gl.DeleteRenderbuffers(1, &c);
        fbo = color = depth = 0;
        width = height = samples = 0;
    }

    public void Dispose() => Release();
}
