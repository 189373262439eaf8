namespace MainGame.Scripts.Bridge.Scripts.Utils;

public static class Extensions
{
    /// <summary>The message name: the value of the "name" entry. Fails with a key-not-found failure without one.</summary>
    public static string CallbackType(this PropertyMap props) => props["name"];
}
