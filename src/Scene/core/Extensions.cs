using Engine.Core;
using System.Numerics;
using System.Runtime.CompilerServices;

namespace MainGame.Scripts.Utility;

public static class ComponentExtensions
{
    /// <summary>Activates obj unless it is active by its own setting; returns obj.</summary>
    public static SceneObject Show(this SceneObject obj)
    {
        if (!obj.ActiveSelf) obj.SetActive(true);
        return obj;
    }

    /// <summary>Deactivates obj unless it is inactive by its own setting; returns obj.</summary>
    public static SceneObject Hide(this SceneObject obj)
    {
        if (obj.ActiveSelf) obj.SetActive(false);
        return obj;
    }
}

public static class Extensions
{
    /// <summary>The integer value of an enumeration value, without boxing.</summary>
    public static int ToInt<T>(this T value) where T : struct, Enum => Unsafe.SizeOf<T>() switch
    {
        1 => Unsafe.As<T, byte>(ref value),
        2 => Unsafe.As<T, short>(ref value),
        4 => Unsafe.As<T, int>(ref value),
        _ => (int)Unsafe.As<T, long>(ref value),
    };
}

public static class UIRectExtensions
{
    /// <summary>Resizes the rect to size while its pivot point stays where it is.</summary>
    public static void SetSize(this UIRect me, Vector2 size)
    {
        var delta = size - me.RectSize;
        me.OffsetMin -= delta * me.Pivot;
        me.OffsetMax += delta * (Vector2.One - me.Pivot);
    }

    public static void SetWidth(this UIRect me, float width) => me.SetSize(new Vector2(width, me.RectSize.Y));

    public static void SetHeight(this UIRect me, float height) => me.SetSize(new Vector2(me.RectSize.X, height));
}
