using Engine.Core;
using Engine.Mathematics;
using Engine.Rendering;
using System.Numerics;

namespace Engine.UI;

/// <summary>A picture for UI images: a texture (or part of it, in texels) under a name.</summary>
public sealed class Sprite
{
    public Sprite(Texture2D texture, string name = "") : this(texture, new Rect(0, 0, texture.Width, texture.Height), name) { }

    public Sprite(Texture2D texture, Rect texels, string name = "")
    {
        Texture = texture;
        TextureRect = texels;
        Name = name;
    }

    public Texture2D Texture { get; }
    public Rect TextureRect { get; }
    public string Name { get; set; }

    /// <summary>Texture coordinates of the lower-left and upper-right corners.</summary>
    public Vector2 UvMin => new(TextureRect.X / Texture.Width, TextureRect.Y / Texture.Height);
    public Vector2 UvMax => new((TextureRect.X + TextureRect.Width) / Texture.Width, (TextureRect.Y + TextureRect.Height) / Texture.Height);

    public override string ToString() => Name;
}

/// <summary>
/// A UI image: its sprite stretched over its rect (rotation included), tinted and alpha-blended.
/// Images draw in hierarchy order, so a child lies over its parent.
/// </summary>
public sealed class Image : Behaviour, IRaycastTarget
{
    public Sprite? Sprite { get; set; }
    /// <summary>Tint multiplied into the sprite; its alpha is the image's opacity.</summary>
    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;
    /// <summary>Whether an image without a sprite draws its colour as a plain rectangle.</summary>
    public bool DrawWithoutSprite { get; set; } = true;
    /// <summary>Images of a canvas draw by ascending layer, in hierarchy order within a layer.</summary>
    public int Layer { get; set; }

    public UIRect? Rect => Transform as UIRect;

    /// <summary>True when drawing this image would put anything on screen.</summary>
    public bool IsDrawn => IsActiveAndEnabled && Color.A > 0f && (Sprite is not null || DrawWithoutSprite) && Transform is UIRect;
}

/// <summary>Listeners of a button's click, called in the order they were added.</summary>
public sealed class ButtonClickedEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int Count => listeners.Length;

    public void AddListener(Action listener)
    {
        var next = new Action[listeners.Length + 1];
        listeners.CopyTo(next, 0);
        next[^1] = listener;
        listeners = next;
    }

    public void RemoveListener(Action listener)
    {
        int i = Array.IndexOf(listeners, listener);
        if (i < 0) return;
        var next = new Action[listeners.Length - 1];
        Array.Copy(listeners, 0, next, 0, i);
        Array.Copy(listeners, i + 1, next, i, listeners.Length - i - 1);
        listeners = next;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    /// <summary>Calls every listener; one that fails is logged and the rest still run.</summary>
    public void Invoke()
    {
        var current = listeners; // a listener that changes the list affects later clicks only
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception e)
            {
                Log.Failure("click listener " + (current[i].Target?.GetType().Name ?? "") + "." + current[i].Method.Name, e);
            }
        }
    }
}

/// <summary>A tappable UI element: the event system's clicks on it (or on images below it) reach its listeners.</summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    public ButtonClickedEvent OnClick { get; private set; } = new();
    public bool Interactable { get; set; } = true;

    public void OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    internal override Component CloneShallow()
    {
        // a copy starts with no listeners of its own: they belong to the original's behaviours
        var b = (Button)base.CloneShallow();
        b.OnClick = new ButtonClickedEvent();
        return b;
    }
}

public enum GridCorner { UpperLeft, UpperRight, LowerLeft, LowerRight }
public enum GridAxis { Horizontal, Vertical }

/// <summary>
/// Arranges the active child rects in a grid of equal cells from one corner, filling rows
/// (horizontal) or columns (vertical) of at most <see cref="ConstraintCount"/> cells.
/// </summary>
public sealed class GridLayoutGroup : Behaviour
{
    public Vector2 CellSize { get; set; } = new(100, 100);
    public Vector2 Spacing { get; set; }
    /// <summary>Padding inside the rect: left, right, top, bottom.</summary>
    public Vector4 Padding { get; set; }
    public GridCorner StartCorner { get; set; } = GridCorner.UpperLeft;
    public GridAxis StartAxis { get; set; } = GridAxis.Horizontal;
    /// <summary>Cells per row (horizontal) or per column (vertical); 0 fits as many as the rect holds.</summary>
    public int ConstraintCount { get; set; }
    /// <summary>A last line with fewer cells than the others stands in the middle of its line, not at its start.</summary>
    public bool CentreShortLines { get; set; }

    protected override void OnLateUpdate() => Arrange();

    /// <summary>Places the children now (the group also does it after every frame's updates).</summary>
    public void Arrange()
    {
        if (Transform is not UIRect self) return;
        var size = self.RectSize;
        var pad = Padding;
        int perLine = ConstraintCount;
        if (perLine <= 0)
        {
            float room = StartAxis == GridAxis.Horizontal ? size.X - pad.X - pad.Y : size.Y - pad.Z - pad.W;
            float step = StartAxis == GridAxis.Horizontal ? CellSize.X + Spacing.X : CellSize.Y + Spacing.Y;
            perLine = step > 0 && float.IsFinite(room) ? Math.Max(1, (int)((room + (StartAxis == GridAxis.Horizontal ? Spacing.X : Spacing.Y)) / step)) : 1;
        }
        bool right = StartCorner is GridCorner.UpperRight or GridCorner.LowerRight;
        bool bottom = StartCorner is GridCorner.LowerLeft or GridCorner.LowerRight;
        int total = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
            if (Transform.GetChild(i) is UIRect c && c.SceneObject.ActiveSelf) total++;
        int n = 0;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            if (Transform.GetChild(i) is not UIRect child || !child.SceneObject.ActiveSelf) continue;
            int along = n % perLine, line = n / perLine;
            int col = StartAxis == GridAxis.Horizontal ? along : line;
            int row = StartAxis == GridAxis.Horizontal ? line : along;
            float ox = col * (CellSize.X + Spacing.X), oy = row * (CellSize.Y + Spacing.Y);
            int inLine = Math.Min(perLine, total - line * perLine);
            if (CentreShortLines && inLine < perLine)
            {
                if (StartAxis == GridAxis.Horizontal) ox += (perLine - inLine) * (CellSize.X + Spacing.X) * 0.5f;
                else oy += (perLine - inLine) * (CellSize.Y + Spacing.Y) * 0.5f;
            }
            float left = right ? size.X - pad.Y - ox - CellSize.X : pad.X + ox;
            float low = bottom ? pad.W + oy : size.Y - pad.Z - oy - CellSize.Y;
            var anchor = new Vector2(0, 0);
            var pos = new Vector2(left, low) + CellSize * child.Pivot;
            if (child.AnchorMin != anchor) child.AnchorMin = anchor;
            if (child.AnchorMax != anchor) child.AnchorMax = anchor;
            if (child.SizeDelta != CellSize) child.SizeDelta = CellSize;
            if (child.AnchoredPosition != pos) child.AnchoredPosition = pos;
            n++;
        }
    }
}

/// <summary>What a canvas draws, in order: its images by layer, then parents before children, siblings in order.</summary>
public static class UIDrawList
{
    /// <summary>Canvases of the world in drawing order (ascending sorting order, then registration).</summary>
    public static void Canvases(World world, List<Canvas> into)
    {
        into.Clear();
        foreach (var c in world.Registry.Canvases)
            if (c.IsActiveAndEnabled) into.Add(c);
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].SortingOrder > c.SortingOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    public static void Images(Canvas canvas, List<Image> into)
    {
        into.Clear();
        Walk(canvas.Transform, into);
        bool layered = false;
        for (int i = 0; i < into.Count && !layered; i++) layered = into[i].Layer != 0;
        if (!layered) return;
        // stable, so hierarchy order holds within a layer
        for (int i = 1; i < into.Count; i++)
        {
            var img = into[i];
            int j = i - 1;
            while (j >= 0 && into[j].Layer > img.Layer) { into[j + 1] = into[j]; j--; }
            into[j + 1] = img;
        }
    }

    /// <summary>The texts of a canvas in hierarchy order; they draw after its images.</summary>
    public static void Texts(Canvas canvas, List<UIText> into)
    {
        into.Clear();
        WalkTexts(canvas.Transform, into);
    }

    private static void WalkTexts(Transform t, List<UIText> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is UIText text && text.IsDrawn) into.Add(text);
        for (int i = 0; i < t.ChildCount; i++) WalkTexts(t.GetChild(i), into);
    }

    private static void Walk(Transform t, List<Image> into)
    {
        var obj = t.SceneObject;
        if (!obj.ActiveInHierarchy) return;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is Image img && img.IsDrawn) into.Add(img);
        for (int i = 0; i < t.ChildCount; i++) Walk(t.GetChild(i), into);
    }
}
