using Engine.Assets;
using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.UI;
using System.Numerics;
using HMI.UI.IVI.Car;

namespace Content.Overlay;

/// <summary>The overlay's sprites and templates, registered under their resource paths.</summary>
public static class OverlayAssets
{
    public const float IconSize = 64f, SymbolSize = 48f, DotSize = 14f, LineThickness = 7f;

    /// <summary>Makes every path loadable in the ambient world; the sprites are painted at the first load of any of them.</summary>
    public static void Register() => Register(World.Current.Resources);

    /// <summary>
    /// Makes every path loadable in these resources. Each registration has an atlas of its own,
    /// painted at the first load of any of its paths and gone with the resources that hold it.
    /// </summary>
    public static void Register(ResourceStore resources)
    {
        var atlas = new Lazy<Dictionary<string, Sprite>>(BuildAtlas, LazyThreadSafetyMode.ExecutionAndPublication);
        foreach (var (path, _, _) in IconSprites.Symbols)
            resources.Register(path, () => atlas.Value[path]);
        resources.Register("Prefabs/BtnIcon", () => BtnIconTemplate(atlas.Value));
        resources.Register("Prefabs/CarDotConnector2", () => ConnectorTemplate(atlas.Value));
    }

    private static UIRect Rect(SceneObject o) => (UIRect)o.Transform;

    // Lines draw first, their dark rims under all their light cores so the segments join without a
    // seam, then the dots, then every icon over all of them: no line crosses a disc.
    private const int LineRimLayer = -2, DotLayer = 1, DiscLayer = 2;

    private const int AtlasSize = 512, Gap = 4;

    // Every sprite of the overlay in one texture, so the whole overlay draws in one batch instead of
    // one draw per image. Each sits in its own cell with clear texels around it, so filtering and
    // the smaller mipmap levels do not pull in a neighbour.
    private static Dictionary<string, Sprite> BuildAtlas()
    {
        var texture = new Texture2D(AtlasSize, AtlasSize, "UI/Atlas") { Wrap = WrapMode.Clamp, Filter = FilterMode.Bilinear };
        var pixels = new Color[AtlasSize * AtlasSize];
        var placed = new List<(string Name, Rect Texels)>();
        void Put(Sprite source, int x, int y, Rect? use = null)
        {
            var src = source.Texture;
            var px = src.Pixels;
            for (int row = 0; row < src.Height; row++)
                for (int col = 0; col < src.Width; col++)
                    pixels[(y + row) * AtlasSize + x + col] = px[row * src.Width + col];
            placed.Add((source.Name, use ?? new Rect(x, y, src.Width, src.Height)));
        }
        int cell = (int)(IconSprites.GlyphUnits * IconSprites.GlyphScale) + Gap, perRow = (AtlasSize - Gap) / cell, i = 0;
        foreach (var (path, color, paint) in IconSprites.Symbols)
        {
            Put(IconSprites.Symbol(path, color, paint), Gap + i % perRow * cell, Gap + i / perRow * cell);
            i++;
        }
        int y = Gap + (i + perRow - 1) / perRow * cell;
        var backing = IconSprites.Backing();
        Put(backing, Gap, y);
        var dot = IconSprites.Dot();
        int x = Gap * 2 + backing.Texture.Width;
        Put(dot, x, y);
        var hidden = IconSprites.HiddenDot();
        x += dot.Texture.Width + Gap;
        Put(hidden, x, y);
        foreach (bool core in new[] { false, true })
        {
            var joint = IconSprites.LineJoint(core);
            x += hidden.Texture.Width + Gap;
            Put(joint, x, y);
            x += joint.Texture.Width - hidden.Texture.Width;
        }
        foreach (bool core in new[] { false, true })
        {
            // the line's one column, four times over; its sprite takes the middle two, so nothing bleeds in sideways
            var line = IconSprites.LeaderLine(core);
            x += hidden.Texture.Width + Gap;
            for (int k = 0; k < 4; k++) Put(line, x + k, y);
            placed.RemoveRange(placed.Count - 4, 4);
            placed.Add((line.Name, new Rect(x + 1, y, 2, line.Texture.Height)));
            x += 4 - hidden.Texture.Width;
        }
        texture.SetPixels(pixels);
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var (name, texels) in placed) sprites[name] = new Sprite(texture, texels, name);
        return sprites;
    }

    /// <summary>An icon: a button on a dark disc, with the state's symbol in its child "Icon".</summary>
    private static void BuildIcon(SceneObject root, Dictionary<string, Sprite> atlas)
    {
        var r = Rect(root);
        r.SizeDelta = new Vector2(IconSize, IconSize);
        var disc = root.AddComponent<Image>();
        disc.Sprite = atlas["UI/IconBacking"];
        disc.Layer = DiscLayer;
        root.AddComponent<Button>();
        var symbol = new SceneObject("Icon", root.Transform, uiRect: true);
        Rect(symbol).SizeDelta = new Vector2(SymbolSize, SymbolSize);
        var img = symbol.AddComponent<Image>();
        img.RaycastTarget = false;
        img.Layer = DiscLayer + 1;
        // a state without a symbol shows the bare disc, not a white square
        img.DrawWithoutSprite = false;
    }

    private static SceneObject BtnIconTemplate(Dictionary<string, Sprite> atlas)
    {
        var root = SceneObject.CreateTemplate("BtnIcon", uiRect: true);
        BuildIcon(root, atlas);
        return root;
    }

    /// <summary>
    /// The connector element: the dot at the root's pivot, the horizontal segment "LineDark" below
    /// it, the slanted segment "LineDark2" below that and the icon at the slanted segment's end.
    /// </summary>
    private static SceneObject ConnectorTemplate(Dictionary<string, Sprite> atlas)
    {
        var root = SceneObject.CreateTemplate("CarDotConnector2", uiRect: true);
        Rect(root).SizeDelta = new Vector2(DotSize, DotSize);
        var dotImage = root.AddComponent<Image>();
        dotImage.Sprite = atlas["UI/Dot"];
        dotImage.RaycastTarget = false;
        dotImage.Layer = DotLayer;
        root.AddComponent<ConnectorDot>(d =>
        {
            d.Dot = dotImage;
            d.Seen = atlas["UI/Dot"];
            d.Hidden = atlas["UI/DotHidden"];
        });

        var lineDark = Segment("LineDark", root.Transform, 400f, atlas);
        var lineDark2 = Segment("LineDark2", lineDark.Transform, 120f, atlas);
        var icon = new SceneObject("BtnIcon", lineDark2.Transform, uiRect: true);
        BuildIcon(icon, atlas);
        // the round elbow where the segments meet: its rim under every line's core, its core over them
        var joint = new SceneObject("Joint", lineDark.Transform, uiRect: true);
        Rect(joint).SizeDelta = new Vector2(LineThickness, LineThickness);
        var jointImage = joint.AddComponent<Image>();
        jointImage.Sprite = atlas["UI/LineJoint"];
        jointImage.RaycastTarget = false;
        jointImage.Layer = LineRimLayer;
        Core(joint, atlas["UI/LineJointCore"]);

        var connector = root.AddComponent<CarDotConnector>();
        connector.LineType = ELineType.Polyline;
        connector.LineDark = Rect(lineDark);
        connector.LineDark2 = Rect(lineDark2);
        connector.Icon = Rect(icon);
        connector.Joint = Rect(joint);
        root.AddComponent<UIConnectToWorldPosition>().DotConnector = connector;
        return root;
    }

    private static SceneObject Segment(string name, Transform parent, float length, Dictionary<string, Sprite> atlas)
    {
        var o = new SceneObject(name, parent, uiRect: true);
        var r = Rect(o);
        r.Pivot = new Vector2(0f, 0.5f);
        r.SizeDelta = new Vector2(length, LineThickness);
        var img = o.AddComponent<Image>();
        img.Sprite = atlas["UI/Line"];
        img.RaycastTarget = false;
        img.Layer = LineRimLayer;
        Core(o, atlas["UI/LineCore"]);
        return o;
    }

    // the light middle of a line part, over its dark rim and stretched with it
    private static void Core(SceneObject part, Sprite sprite)
    {
        var core = new SceneObject("Core", part.Transform, uiRect: true);
        var r = Rect(core);
        r.AnchorMin = Vector2.Zero;
        r.AnchorMax = Vector2.One;
        r.OffsetMin = Vector2.Zero;
        r.OffsetMax = Vector2.Zero;
        var img = core.AddComponent<Image>();
        img.Sprite = sprite;
        img.RaycastTarget = false;
        img.Layer = LineRimLayer + 1;
    }
}
