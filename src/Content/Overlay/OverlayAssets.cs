using System.Numerics;
using Engine;
using HMI.UI.IVI.Car;

namespace Content.Overlay;

/// <summary>The overlay's sprites and templates, registered under their resource paths.</summary>
public static class OverlayAssets
{
    public const float IconSize = 64f, SymbolSize = 48f, DotSize = 14f, LineThickness = 5f;

    private static Sprite? backing, dot, line;

    private static Sprite Backing => backing ??= IconSprites.Backing();
    private static Sprite DotSprite => dot ??= IconSprites.Dot();
    private static Sprite LineSprite => line ??= IconSprites.LeaderLine();

    /// <summary>Makes every path loadable; the assets themselves are painted at their first load.</summary>
    public static void Register()
    {
        foreach (var (path, color, paint) in IconSprites.Symbols)
            Resources.Register(path, () => IconSprites.Symbol(path, color, paint));
        Resources.Register("Prefabs/BtnIcon", BtnIconTemplate);
        Resources.Register("Prefabs/CarDotConnector2", ConnectorTemplate);
    }

    private static UIRect Rect(SceneObject o) => (UIRect)o.Transform;

    /// <summary>An icon: a button on a dark disc, with the state's symbol in its child "Icon".</summary>
    private static void BuildIcon(SceneObject root)
    {
        var r = Rect(root);
        r.SizeDelta = new Vector2(IconSize, IconSize);
        root.AddComponent<Image>().Sprite = Backing;
        root.AddComponent<Button>();
        var symbol = new SceneObject("Icon", root.Transform, uiRect: true);
        Rect(symbol).SizeDelta = new Vector2(SymbolSize, SymbolSize);
        var img = symbol.AddComponent<Image>();
        img.RaycastTarget = false;
        // a state without a symbol shows the bare disc, not a white square
        img.DrawWithoutSprite = false;
    }

    public static SceneObject BtnIconTemplate()
    {
        var root = SceneObject.CreateTemplate("BtnIcon", uiRect: true);
        BuildIcon(root);
        return root;
    }

    /// <summary>
    /// The connector element: the dot at the root's pivot, the horizontal segment "LineDark" below
    /// it, the slanted segment "LineDark2" below that and the icon at the slanted segment's end.
    /// </summary>
    public static SceneObject ConnectorTemplate()
    {
        var root = SceneObject.CreateTemplate("CarDotConnector2", uiRect: true);
        Rect(root).SizeDelta = new Vector2(DotSize, DotSize);
        var dotImage = root.AddComponent<Image>();
        dotImage.Sprite = DotSprite;
        dotImage.RaycastTarget = false;

        var lineDark = Segment("LineDark", root.Transform, 400f);
        var lineDark2 = Segment("LineDark2", lineDark.Transform, 120f);
        var icon = new SceneObject("BtnIcon", lineDark2.Transform, uiRect: true);
        BuildIcon(icon);

        var connector = root.AddComponent<CarDotConnector>();
        connector.LineType = ELineType.Polyline;
        connector.LineDark = Rect(lineDark);
        connector.LineDark2 = Rect(lineDark2);
        connector.Icon = Rect(icon);
        root.AddComponent<UIConnectToWorldPosition>().DotConnector = connector;
        return root;
    }

    private static SceneObject Segment(string name, Transform parent, float length)
    {
        var o = new SceneObject(name, parent, uiRect: true);
        var r = Rect(o);
        r.Pivot = new Vector2(0f, 0.5f);
        r.SizeDelta = new Vector2(length, LineThickness);
        var img = o.AddComponent<Image>();
        img.Sprite = LineSprite;
        img.RaycastTarget = false;
        return o;
    }
}
