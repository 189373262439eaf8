using Engine.Collision;
using Engine.Core;
using Engine.Platform;
using Engine.Rendering;
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;
using Content.Vehicle;
using SharpGLTF.Schema2;
using StbImageWriteSharp;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfTexture = SharpGLTF.Schema2.Texture;
using Material = Engine.Rendering.Material;
using Mesh = Engine.Rendering.Mesh;

namespace Content.Export;

/// <summary>
/// Writes a car's hierarchy as a glTF 2.0 binary: its node names, transforms (a door's origin is its
/// hinge), meshes, materials and beam lights, so a modeller can start a car of their own from it.
///
/// The scene is left-handed (X right, Y up, Z forward) and glTF right-handed: every position and
/// normal has its X negated, every rotation (x, y, z, w) becomes (x, -y, -z, w), scales stay, and
/// each triangle's winding is reversed, so the car faces +Z in glTF with its left at +X. A texture
/// coordinate (u, v) becomes (u, 1 - v), since glTF's v runs down the image. Colours are stored
/// linear (the scene's are display values, decoded by a 2.2 power). A light's node is turned a
/// further 180° about its own Y, since a glTF light shines down -Z and the scene's down +Z.
/// Reading a file back applies the same rules, each its own inverse.
/// </summary>
public static class GltfCarExporter
{
    private const float Gamma = 2.2f;

    /// <summary>The built-in car, unbound: the rig is added again by whoever loads it.</summary>
    public static ModelRoot BuiltIn()
    {
        var world = World.CurrentOrNull is null ? new World() : null;
        try
        {
            var car = CarFactory.Model(null, CarMeshes.Start());
            // how far each pane sinks is the rig's, not the pane's height: a reader takes it from here
            var drops = new Dictionary<Transform, float>();
            foreach (var idx in CarFactory.IdxOrder)
                if (car.Transform.Find(CarRigRoles.BuiltInDoorName(idx) + "/Window") is { } pane)
                    drops[pane] = CarFactory.Rig.WindowDrop!(idx);
            return ToGltf(car, drops);
        }
        finally { world?.Quit(); }
    }

    /// <summary>Writes the built-in car to path; returns the number of bytes written.</summary>
    public static long WriteBuiltIn(string path) => Write(BuiltIn(), path);

    public static ModelRoot ToGltf(SceneObject root, IReadOnlyDictionary<Transform, float>? windowDrops = null)
    {
        var model = ModelRoot.CreateModel();
        model.Asset.Generator = "VehicleScene car export";
        var scene = model.UseScene(root.Name);
        var w = new Writer(model, windowDrops ?? new Dictionary<Transform, float>());
        w.AddNode(scene.CreateNode(root.Name), root.Transform);
        model.MergeBuffers();
        return model;
    }

    /// <summary>
    /// Writes the file beside its target and renames it over, so no reader sees half a car and
    /// nothing but a new regular file is opened; a path that is a pipe, device or folder is refused.
    /// </summary>
    public static long Write(ModelRoot model, string path)
    {
        var full = Path.GetFullPath(path);
        var kind = FileKinds.Of(full);
        if (kind is not (FileKind.Missing or FileKind.Regular))
            throw new IOException("it is " + FileKinds.Describe(kind) + "; the car is written only to a regular file");
        var dir = Path.GetDirectoryName(full)!;
        if (!Directory.Exists(dir)) throw new IOException("its folder does not exist");
        var temp = Path.Combine(dir, "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N")[..12] + ".tmp");
        try
        {
            var bytes = model.WriteGLB();
            File.WriteAllBytes(temp, bytes.ToArray());
            File.Move(temp, full, overwrite: true);
            return bytes.Count;
        }
        catch
        {
            try { File.Delete(temp); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            throw;
        }
    }

    internal static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    internal static Quaternion Mirror(Quaternion q) => new(q.X, -q.Y, -q.Z, q.W);

    internal static Vector3 Linear(Engine.Mathematics.Color c) => new(Decode(c.R), Decode(c.G), Decode(c.B));

    private static float Decode(float v) => MathF.Pow(MathF.Max(v, 0f), Gamma);

    private sealed class Writer
    {
        private readonly ModelRoot model;
        private readonly Dictionary<Material, GltfMaterial> materials = new();
        private readonly Dictionary<Texture2D, GltfTexture> textures = new();
        private readonly Dictionary<Mesh, (Accessor pos, Accessor? nrm, Accessor? uv, Accessor? col, Accessor[] idx)> meshData = new();
        private readonly Dictionary<string, GltfMesh> meshes = new();

        private readonly IReadOnlyDictionary<Transform, float> windowDrops;

        public Writer(ModelRoot model, IReadOnlyDictionary<Transform, float> windowDrops) => (this.model, this.windowDrops) = (model, windowDrops);

        public void AddNode(Node node, Transform t)
        {
            var so = t.SceneObject;
            var rotation = Mirror(t.LocalRotation);
            var light = so.GetComponent<Light>();
            var text = so.GetComponent<TextMesh>();
            // a text, like a light, faces down its node's +Z in the scene
            if (light is not null || text is not null) rotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            node.LocalTransform = new SharpGLTF.Transforms.AffineTransform(t.LocalScale, rotation, Mirror(t.LocalPosition));

            var extras = new JsonObject();
            if (so.GetComponent<MeshRenderer>() is { Mesh: { } mesh } r)
            {
                node.Mesh = MeshOf(mesh, r.SharedMaterials);
                if (!r.CastShadows) extras["castShadows"] = false;
                if (r.SortingOrder != 0) extras["sortingOrder"] = r.SortingOrder;
            }
            if (light is not null) node.PunctualLight = LightOf(light, so.Name);
            if (windowDrops.TryGetValue(t, out var drop)) extras["windowDrop"] = drop;
            if (so.GetComponent<WindowSqueeze>() is { } squeeze && squeeze.Across != 1f) extras["windowSqueeze"] = squeeze.Across;
            if (text is not null)
                extras["text"] = new JsonObject { ["value"] = text.Text, ["size"] = text.CharacterSize, ["maxWidth"] = text.MaxWidth };
            if (so.GetComponent<BoxCollider>() is { } box)
                extras["collider"] = new JsonObject { ["center"] = Array(Mirror(box.Center)), ["size"] = Array(box.Size) };
            if (extras.Count > 0) node.Extras = extras;

            foreach (var child in t.Children)
            {
                AddNode(node.CreateNode(child.SceneObject.Name), child);
            }
        }

        private static JsonArray Array(Vector3 v) => new(v.X, v.Y, v.Z);

        private PunctualLight LightOf(Light l, string name)
        {
            var type = l.Type switch
            {
                LightType.Spot => PunctualLightType.Spot,
                LightType.Point => PunctualLightType.Point,
                _ => PunctualLightType.Directional,
            };
            var p = model.CreatePunctualLight(name, type);
            p.Color = Linear(l.Color);
            p.Intensity = MathF.Max(l.Intensity, 0f);
            if (type != PunctualLightType.Directional) p.Range = MathF.Max(l.Range, 1e-3f);
            if (type == PunctualLightType.Spot)
                p.SetSpotCone(0f, Math.Clamp(l.SpotAngle * 0.5f * MathF.PI / 180f, 1e-3f, MathF.PI / 2f));
            return p;
        }

        // one glTF mesh per mesh and material list: the four tyres or two plates share theirs
        private GltfMesh MeshOf(Mesh mesh, Material[] mats)
        {
            var data = DataOf(mesh);
            var key = IdOf(mesh) + ":" + string.Join(",", mats.Select(IdOf));
            if (meshes.TryGetValue(key, out var known)) return known;
            var m = model.CreateMesh(mesh.Name);
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                // glTF has no empty primitive
                if (data.idx[s] is not { } indices) continue;
                var p = m.CreatePrimitive();
                p.DrawPrimitiveType = PrimitiveType.TRIANGLES;
                p.SetVertexAccessor("POSITION", data.pos);
                if (data.nrm is { } nrm) p.SetVertexAccessor("NORMAL", nrm);
                if (data.uv is { } uv) p.SetVertexAccessor("TEXCOORD_0", uv);
                if (data.col is { } col) p.SetVertexAccessor("COLOR_0", col);
                p.SetIndexAccessor(indices);
                if (s < mats.Length) p.Material = MaterialOf(mats[s]);
            }
            meshes[key] = m;
            return m;
        }

        private readonly Dictionary<object, int> ids = new(ReferenceEqualityComparer.Instance);

        private string IdOf(object o)
        {
            if (!ids.TryGetValue(o, out int id)) ids[o] = id = ids.Count;
            return id.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        private (Accessor pos, Accessor? nrm, Accessor? uv, Accessor? col, Accessor[] idx) DataOf(Mesh mesh)
        {
            if (meshData.TryGetValue(mesh, out var known)) return known;
            int n = mesh.Vertices.Length;
            var pos = Vertices(mesh.Vertices.Select(Mirror).ToArray(), DimensionType.VEC3);
            // without normals of its own a reader makes flat ones, as glTF asks
            var nrm = mesh.Normals.Length == n ? Vertices(mesh.Normals.Select(v => Vector3.Normalize(Mirror(v))).ToArray(), DimensionType.VEC3) : null;
            var uv = mesh.UV.Length == n ? Vertices(mesh.UV.Select(v => new Vector2(v.X, 1f - v.Y)).ToArray(), DimensionType.VEC2) : null;
            var col = mesh.Colors is { } c && c.Length == n
                ? Vertices(c.Select(x => new Vector4(Linear(x), Math.Clamp(x.A, 0f, 1f))).ToArray(), DimensionType.VEC4)
                : null;
            var idx = new Accessor[mesh.SubMeshCount];
            for (int s = 0; s < mesh.SubMeshCount; s++)
            {
                var tris = mesh.GetTriangles(s);
                if (tris.Length < 3) continue;
                var flipped = new uint[tris.Length / 3 * 3];
                // mirroring turns clockwise faces counter-clockwise, which is glTF's front
                for (int i = 0; i + 2 < tris.Length; i += 3)
                    (flipped[i], flipped[i + 1], flipped[i + 2]) = ((uint)tris[i], (uint)tris[i + 2], (uint)tris[i + 1]);
                idx[s] = Indices(flipped, n);
            }
            var d = (pos, nrm, uv, col, idx);
            meshData[mesh] = d;
            return d;
        }

        private Accessor Vertices<T>(T[] data, DimensionType dim) where T : unmanaged
        {
            var bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
            var view = model.UseBufferView(bytes, 0, null, Marshal.SizeOf<T>(), BufferMode.ARRAY_BUFFER);
            var a = model.CreateAccessor();
            a.SetVertexData(view, 0, data.Length, new SharpGLTF.Memory.AttributeFormat(dim, EncodingType.FLOAT, false));
            a.UpdateBounds();
            return a;
        }

        private Accessor Indices(uint[] data, int vertexCount)
        {
            byte[] bytes;
            IndexEncodingType enc;
            if (vertexCount <= ushort.MaxValue)
            {
                bytes = MemoryMarshal.AsBytes(data.Select(i => (ushort)i).ToArray().AsSpan()).ToArray();
                enc = IndexEncodingType.UNSIGNED_SHORT;
            }
            else
            {
                bytes = MemoryMarshal.AsBytes(data.AsSpan()).ToArray();
                enc = IndexEncodingType.UNSIGNED_INT;
            }
            var view = model.UseBufferView(bytes, 0, null, 0, BufferMode.ELEMENT_ARRAY_BUFFER);
            var a = model.CreateAccessor();
            a.SetIndexData(view, 0, data.Length, enc);
            return a;
        }

        private GltfMaterial MaterialOf(Material src)
        {
            if (materials.TryGetValue(src, out var known)) return known;
            var m = model.CreateMaterial(src.Name);
            m.InitializePBRMetallicRoughness();
            var color = src.Color;
            var baseColor = m.FindChannel("BaseColor")!.Value;
            Set(baseColor, "RGBA", new Vector4(Linear(color), Math.Clamp(color.A, 0f, 1f)));
            var mr = m.FindChannel("MetallicRoughness")!.Value;
            mr.SetFactor("MetallicFactor", Math.Clamp(src.GetFloat(ShaderProperty.Metallic), 0f, 1f));
            mr.SetFactor("RoughnessFactor", Math.Clamp(1f - src.GetFloat(ShaderProperty.Smoothness), 0f, 1f));

            var emission = Linear(src.GetColor(ShaderProperty.EmissionColor));
            float peak = MathF.Max(emission.X, MathF.Max(emission.Y, emission.Z));
            if (peak > 0f)
            {
                var em = m.FindChannel("Emissive")!.Value;
                // a lamp's HDR glow keeps its hue in the factor and its strength in the extension
                Set(em, "RGB", peak > 1f ? emission / peak : emission);
                if (peak > 1f) em.SetFactor("EmissiveStrength", peak);
            }

            if (src.GetTexture(ShaderProperty.MainTex) is Texture2D tex) baseColor.SetTexture(0, TextureOf(tex));
            // glTF blends only over what is behind: an additive surface is written as a blended one
            m.Alpha = src.Blend == BlendMode.Opaque ? AlphaMode.OPAQUE : AlphaMode.BLEND;
            m.DoubleSided = src.DoubleSided;
            var extras = new JsonObject { ["shader"] = src.Shader };
            if (src.RenderQueue != 0) extras["renderQueue"] = src.RenderQueue;
            if (src.GetFloat(ThinStrands.MinScreenWidthId) is > 0f and var least)
            {
                extras["minScreenWidth"] = least;
                extras["strandRadius"] = src.GetFloat(ThinStrands.RadiusId);
            }
            m.Extras = extras;
            materials[src] = m;
            return m;
        }

        private static void Set(MaterialChannel channel, string name, object value) =>
            channel.Parameters.Single(p => p.Name == name).Value = value;

        private GltfTexture TextureOf(Texture2D tex)
        {
            if (textures.TryGetValue(tex, out var known)) return known;
            int w = tex.Width, h = tex.Height;
            var rgba = new byte[w * h * 4];
            var px = tex.Pixels;
            // the scene's row 0 is the bottom one, a PNG's the top
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = px[(h - 1 - y) * w + x];
                    int o = (y * w + x) * 4;
                    rgba[o] = Byte(c.R); rgba[o + 1] = Byte(c.G); rgba[o + 2] = Byte(c.B); rgba[o + 3] = Byte(c.A);
                }
            using var png = new MemoryStream();
            new ImageWriter().WritePng(rgba, w, h, ColorComponents.RedGreenBlueAlpha, png);
            var image = model.UseImage(new SharpGLTF.Memory.MemoryImage(png.ToArray()));
            image.Name = tex.Name;
            var wrap = tex.Wrap switch
            {
                WrapMode.Clamp => TextureWrapMode.CLAMP_TO_EDGE,
                WrapMode.Mirror => TextureWrapMode.MIRRORED_REPEAT,
                _ => TextureWrapMode.REPEAT,
            };
            var filter = tex.Filter == FilterMode.Point;
            var sampler = model.UseTextureSampler(wrap, wrap,
                filter ? TextureMipMapFilter.NEAREST : TextureMipMapFilter.LINEAR_MIPMAP_LINEAR,
                filter ? TextureInterpolationFilter.NEAREST : TextureInterpolationFilter.LINEAR);
            var t = model.UseTexture(image, sampler);
            textures[tex] = t;
            return t;
        }

        private static byte Byte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
    }
}
