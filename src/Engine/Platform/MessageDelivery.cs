using Engine.Core;
using System.Collections.Concurrent;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Engine.Platform;

/// <summary>
/// Host messages addressed to a scene object by name and an operation by name. Any thread may post;
/// the frame loop delivers them on the main thread at the start of each frame, one at a time.
/// </summary>
public sealed class MessageDelivery
{
    private readonly ConcurrentQueue<(string Target, string Method, string Text, Action? Then, MessageOrigin? Origin)> queue = new();
    private readonly ConditionalWeakTable<Component, Dictionary<string, Action<string>?>> bound = new();

    public int Pending => queue.Count;

    /// <summary>Raised after each delivered message with its text and whether its handling failed.</summary>
    public event Action<string, Exception?>? Delivered;

    public void Post(string target, string method, string text) => queue.Enqueue((target, method, text, null, null));

    /// <summary>
    /// As <see cref="Post(string, string, string)"/>, for a message from a known place: the lines its
    /// delivery and handling log begin with the origin's prefix, and the origin hears, right after the
    /// message was handled, the first error they logged (null when none).
    /// </summary>
    public void Post(string target, string method, string text, MessageOrigin origin) => queue.Enqueue((target, method, text, null, origin));

    /// <summary>
    /// Runs the action in turn with the messages: at once when none is waiting, else on the main
    /// thread right after the messages posted before it, so what it logs keeps its place among
    /// their failures.
    /// </summary>
    public void Then(Action action)
    {
        if (queue.IsEmpty) Run(action);
        else queue.Enqueue((null!, null!, null!, action, null));
    }

    private static void Run(Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Failure("host message follow-up", e); }
    }

    /// <summary>Delivers every message queued so far. Messages posted while delivering wait for the next frame.</summary>
    public void DeliverAll(World world)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var m); i++)
        {
            if (m.Then is { } then) Run(then);
            else if (m.Origin is { } origin)
            {
                var failure = Log.Within(origin.LogPrefix, () => Deliver(world, m.Target, m.Method, m.Text));
                try { origin.Handled(failure); }
                catch (Exception e) { Log.Failure("host message follow-up", e); }
            }
            else Deliver(world, m.Target, m.Method, m.Text);
        }
    }

    private void Deliver(World world, string target, string method, string text)
    {
        var obj = world.Find(target);
        Action<string>? call = obj is null ? null : Resolve(obj, method);
        if (call is null)
        {
            // Nobody to receive it: a platform that delivers by name drops it, and so do we.
            Log.Warning("undeliverable host message to " + target + "." + method + " dropped: " + Summary(text));
            return;
        }
        try
        {
            call(text);
            Delivered?.Invoke(text, null);
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } ie } ? ie : e;
            Log.Error("host message " + LogText.Clip(NameOf(text)) + " failed: " + inner.GetType().Name + ": " + inner.Message);
            Delivered?.Invoke(text, inner);
        }
    }

    private Action<string>? Resolve(SceneObject obj, string method)
    {
        foreach (var c in obj.Components)
        {
            if (c.destroyed || c is Transform) continue;
            if (c is Behaviour b && !b.Enabled) continue;
            var cache = bound.GetOrCreateValue(c);
            if (!cache.TryGetValue(method, out var d))
            {
                var mi = c.GetType().GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(string) });
                d = mi is null || mi.ReturnType != typeof(void) ? null : (Action<string>)Delegate.CreateDelegate(typeof(Action<string>), c, mi);
                cache[method] = d;
            }
            if (d is not null) return d;
        }
        return null;
    }

    /// <summary>The message's "name" value, for log lines.</summary>
    public static string NameOf(string text)
    {
        foreach (var line in text.Split('\n'))
            if (line.StartsWith("name=", StringComparison.Ordinal)) return line.Substring(5);
        return "(no name)";
    }

    private static string Summary(string text) => LogText.Clip(text).Replace("\n", "\\n");
}

/// <summary>Where a host message came from, for its log lines ("host stdio: line 3: "), and who hears how its handling went.</summary>
public sealed record MessageOrigin(string LogPrefix, Action<string?> Handled);
