using Engine.Core;
using Engine.Mathematics;
using System.Numerics;

namespace Engine.Rendering;

/// <summary>
/// Perspective camera looking along its +Z. Screen points are pixels with the origin at the bottom
/// left; their z is the distance in front of the camera. Viewport points run 0..1.
/// </summary>
[System.Diagnostics.CodeAnalysis.DynamicallyAccessedMembers(System.Diagnostics.CodeAnalysis.DynamicallyAccessedMemberTypes.PublicProperties)]
public sealed class Camera : Behaviour
{
    /// <summary>What the camera fills its view with before drawing.</summary>
    public CameraClearFlags ClearFlags { get; set; } = CameraClearFlags.Skybox;
    private float fieldOfView = 60f, nearClip = 0.1f, farClip = 500f;
    public float FieldOfView { get => fieldOfView; set => Finite.Set(ref fieldOfView, value, "camera field of view"); }
    public float NearClip { get => nearClip; set => Finite.Set(ref nearClip, value, "camera near clip"); }
    public float FarClip { get => farClip; set => Finite.Set(ref farClip, value, "camera far clip"); }
    public Color BackgroundColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Cameras draw in ascending depth.</summary>
    public int Depth { get; set; }
    /// <summary>Layers this camera draws.</summary>
    public int CullingMask { get; set; } = ~0;
    private float? aspectOverride;

    public float Aspect
    {
        get => aspectOverride ?? WorldOrAmbient.Screen.Aspect;
        set
        {
            if (float.IsFinite(value) && value > 0f) aspectOverride = value;
            else Finite.Refused("camera aspect");
        }
    }

    public void ResetAspect() => aspectOverride = null;

    public int PixelWidth => WorldOrAmbient.Screen.Width;
    public int PixelHeight => WorldOrAmbient.Screen.Height;

    /// <summary>The main camera: the first enabled one tagged "MainCamera", else the first enabled one.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? first = null;
            foreach (var c in World.Current.Registry.Cameras)
            {
                if (!c.IsActiveAndEnabled) continue;
                if (c.CompareTag("MainCamera")) return c;
                first ??= c;
            }
            return first;
        }
    }

    /// <summary>World to camera space (row-vector).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var m = Matrix4x4.CreateFromQuaternion(Transform.Rotation) * Matrix4x4.CreateTranslation(Transform.Position);
            return Matrix4x4.Invert(m, out var inv) ? inv : Matrix4x4.Identity;
        }
    }

    /// <summary>Camera space (+Z forward) to clip space with depth in -1..1 (row-vector).</summary>
    public Matrix4x4 ProjectionMatrix => Perspective(FieldOfView, Aspect, NearClip, FarClip);

    public static Matrix4x4 Perspective(float fovDeg, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(fovDeg * MathEx.Deg2Rad * 0.5f);
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) / (far - near), 1,
            0, 0, -2f * far * near / (far - near), 0);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var v = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(v, 1), ProjectionMatrix);
        float w = clip.W == 0 ? 1e-6f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, v.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var vp = WorldToViewportPoint(world);
        return new Vector3(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);
    }

    /// <summary>The world point at viewport (x, y) and distance z in front of the camera.</summary>
    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        float t = MathF.Tan(FieldOfView * MathEx.Deg2Rad * 0.5f);
        var local = new Vector3((viewport.X * 2f - 1f) * t * Aspect * viewport.Z, (viewport.Y * 2f - 1f) * t * viewport.Z, viewport.Z);
        return Vector3.Transform(local, Transform.Rotation) + Transform.Position;
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen) =>
        ViewportToWorldPoint(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z));

    public Vector3 ScreenToViewportPoint(Vector3 screen) => new(screen.X / PixelWidth, screen.Y / PixelHeight, screen.Z);
    public Vector3 ViewportToScreenPoint(Vector3 vp) => new(vp.X * PixelWidth, vp.Y * PixelHeight, vp.Z);

    public Ray ViewportPointToRay(Vector3 viewport)
    {
        var p = ViewportToWorldPoint(new Vector3(viewport.X, viewport.Y, 1f));
        return new Ray(Transform.Position, p - Transform.Position);
    }

    public Ray ScreenPointToRay(Vector2 screen) =>
        ViewportPointToRay(new Vector3(screen.X / PixelWidth, screen.Y / PixelHeight, 0));

    internal override void OnRegistered(World world) => world.Registry.Cameras.Add(this);
    internal override void OnUnregistered(World world) => world.Registry.Cameras.Remove(this);
}

public enum CameraClearFlags { Skybox, SolidColor, Depth, Nothing }
