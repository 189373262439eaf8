/*
 * Checks how assets are found by path and how template objects become live copies. The resource
 * tests point Resources at a temporary directory, register builders by path or file loaders by
 * extension, and then load by a path without extension. The instantiate tests build a template,
 * copy it and compare references, values and the order of lifecycle steps. Recorder components
 * write those steps to one static journal, which Recorder.Take reads and empties, so each Take
 * sees just what happened since the previous one.
 */
using Engine.Animation;
using Engine.Assets;
using Engine.Core;
using Engine.Rendering;
using System.Numerics;

namespace Engine.Tests;

public class ResourcesTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test its own directory, because xUnit makes a new instance of the class
    /// for each test.
    /// </summary>
    private readonly string root = Path.Combine(Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
    // the resources are the world's: a fresh one starts with none
    private readonly World world = new();

    public ResourcesTests()
    {
        Directory.CreateDirectory(Path.Combine(root, "Sprites"));
        // Field initialisers run before this body, so the new world already exists and it is that
        // world's resources that get this root.
        Resources.Root = root;
    }

    /// <summary>
    /// The recursive delete removes what tests wrote under the root; a file placed beside the root
    /// has to be deleted by its own test.
    /// </summary>
    public void Dispose() => Directory.Delete(root, true);

    [Fact]
    public void RegisteredAssetsLoadByPathAndAreBuiltOnce()
    {
        int built = 0;
        // The counter sits inside the builder, so a second load that ran it again would give 2
        // instead of 1.
        Resources.Register("Prefabs/Thing", () => { built++; return new Material("Lit", "thing"); });
        var a = Resources.Load<Material>("Prefabs/Thing");
        Assert.Equal("thing", a!.Name);
        Assert.Same(a, Resources.Load<Material>("Prefabs/Thing"));
        Assert.Equal(1, built);
        Assert.Null(Resources.Load<Texture2D>("Prefabs/Thing")); // wrong type
        Assert.Null(Resources.Load<Material>("Prefabs/Other"));
    }

    [Theory]
    [InlineData("../Sprites/icon")]
    [InlineData("Sprites/../../icon")]
    [InlineData("/etc/passwd")]
    [InlineData("")]
    public void UnsafePathsAreRejected(string path)
    {
        // The path is registered as an asset as well, so a null result can't be explained by
        // nothing being known under that name.
        Resources.Register(path, () => "secret");
        Resources.RegisterFileLoader(".txt", File.ReadAllText);
        // "Sprites/../../icon" climbs from Sprites to the root and then to its parent, where this
        // file now exists. The null must therefore come from refusing the path, not from a missing
        // file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(root)!, "icon.txt"), "outside");
        try
        {
            Assert.Null(Resources.Load(path));
        }
        finally
        {
            File.Delete(Path.Combine(Path.GetDirectoryName(root)!, "icon.txt"));
        }
    }

    [Fact]
    public void FileLoadersReadFilesUnderTheRootByExtension()
    {
        File.WriteAllText(Path.Combine(root, "Sprites", "icon.txt"), "pixels");
        Resources.RegisterFileLoader(".txt", File.ReadAllText);
        // The caller leaves out the extension; the loader registered for ".txt" is what leads from
        // "Sprites/icon" to icon.txt.
        Assert.Equal("pixels", Resources.Load<string>("Sprites/icon"));
        Assert.Null(Resources.Load<string>("Sprites/missing"));
    }

    [Fact]
    public void AFailingFileLoaderIsLoggedAndLoadsNothing()
    {
        using var log = new LogCapture();
        File.WriteAllText(Path.Combine(root, "Sprites", "bad.txt"), "x");
        Resources.RegisterFileLoader(".txt", _ => throw new InvalidDataException("corrupt"));
        Assert.Null(Resources.Load("Sprites/bad"));
        // One entry has to hold both the asset path and the exception's message, so the log alone
        // tells which asset failed and why.
        Assert.Contains(log.Errors, e => e.Contains("Sprites/bad") && e.Contains("corrupt"));
    }
}

/// <summary>
/// xUnit runs classes of one collection one after another, which keeps other journal users in it
/// from writing to the static journal during these tests.
/// </summary>
[Collection(JournalTests.Name)]
public class InstantiateTests : IDisposable
{
    private readonly World world = new();

    public InstantiateTests() => Recorder.Journal.Clear();
    public void Dispose() => Recorder.Journal.Clear();

    /// <summary>
    /// Holds one field for each kind of value that copying treats differently: single references,
    /// arrays, lists, a read-only collection, a dictionary with its own comparer, a shared asset
    /// and a plain number.
    /// </summary>
    public sealed class Links : Recorder
    {
        public SceneObject? Target;
        public Transform? Part;
        public Links? Peer;
        public Transform[] Parts = Array.Empty<Transform>();
        public List<SceneObject> Objects = new();
        public readonly List<int> Numbers = new();
        public Dictionary<string, int> ByName = new(StringComparer.OrdinalIgnoreCase);
        public Material? Shared;
        public float Value;
    }

    [Fact]
    public void CopiesTheHierarchyAndPointsInnerReferencesIntoTheCopy()
    {
        // This object is not below the template, so references to it must survive copying
        // unchanged, while references to the child must be redirected.
        var outside = new SceneObject("outside");
        var template = SceneObject.CreateTemplate("Icon");
        template.Tag = "Icon";
        var child = new SceneObject("label", template.Transform);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var links = template.AddComponent<Links>();
        var childLinks = child.AddComponent<Links>();
        var mat = new Material("Unlit");
        links.Target = child;
        links.Part = child.Transform;
        links.Peer = childLinks;
        links.Parts = new[] { template.Transform, child.Transform };
        links.Objects = new List<SceneObject> { child, outside };
        links.Shared = mat;
        links.Value = 4;
        links.Numbers.Add(1);
        childLinks.Target = outside;
        Assert.Empty(Recorder.Take()); // templates never run steps

        var copy = SceneObject.Instantiate(template);
        var c = copy.GetComponent<Links>()!;
        var cChild = copy.Transform.Find("label")!;

        Assert.Equal("Icon(Clone)", copy.Name);
        Assert.Equal("Icon", copy.Tag);
        Assert.False(copy.IsTemplate);
        Assert.Equal(new Vector3(1, 2, 3), cChild.LocalPosition);
        Assert.NotSame(links, c);
        Assert.Same(cChild.SceneObject, c.Target);
        Assert.Same(cChild, c.Part);
        Assert.Same(cChild.SceneObject.GetComponent<Links>(), c.Peer);
        Assert.Equal(new[] { copy.Transform, cChild }, c.Parts);
        // The list mixes both cases: its first entry is redirected to the copied child, its second
        // still points to the outside object, and the order is kept.
        Assert.Equal(new[] { cChild.SceneObject, outside }, c.Objects);
        Assert.Same(outside, cChild.SceneObject.GetComponent<Links>()!.Target);
        Assert.Same(mat, c.Shared);
        Assert.Equal(4, c.Value);
        // the template keeps its own references and collections
        Assert.Same(child, links.Target);
        Assert.NotSame(links.Parts, c.Parts);
        Assert.NotSame(links.Objects, c.Objects);
        Assert.NotSame(links.Numbers, c.Numbers); // plain collections are copied too, never shared
        Assert.Equal(new[] { 1 }, c.Numbers);
        Assert.NotSame(links.ByName, c.ByName);
        // Losing the comparer would silently make lookups in the copy case-sensitive.
        Assert.Same(StringComparer.OrdinalIgnoreCase, c.ByName.Comparer);
        // wake runs once every reference is in place, parents first
        Assert.Equal(new[] { "Icon(Clone):wake", "Icon(Clone):enable", "label:wake", "label:enable" }, Recorder.Take());
    }

    [Fact]
    public void CopiesUnderAParentFollowItAndWakeOnlyWhenLive()
    {
        var template = SceneObject.CreateTemplate("T");
        template.AddComponent<Recorder>();
        var parent = new SceneObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        // With the parent inactive the copy is not live, so its wake and enable steps wait until
        // the parent is activated below.
        parent.SetActive(false);

        var copy = SceneObject.Instantiate(template, parent.Transform);
        Assert.Same(parent.Transform, copy.Transform.Parent);
        Assert.Equal(new Vector3(10, 0, 0), copy.Transform.Position);
        Assert.Empty(Recorder.Take());
        parent.SetActive(true);
        // This Take also empties the journal, which the last check of this test relies on.
        Assert.Equal(new[] { "T(Clone):wake", "T(Clone):enable" }, Recorder.Take());

        var inactive = SceneObject.CreateTemplate("Off");
        inactive.SetActive(false);
        inactive.AddComponent<Recorder>();
        var off = SceneObject.Instantiate(inactive);
        Assert.False(off.ActiveSelf);
        Assert.Empty(Recorder.Take());
    }

    [Fact]
    public void ComponentInstantiateReturnsTheCopiedComponent()
    {
        var template = SceneObject.CreateTemplate("T");
        // The value is set on the component that AddComponent returns, so the kid is looked up
        // again below to get hold of it.
        new SceneObject("kid", template.Transform).AddComponent<Links>().Value = 7;
        var part = template.Transform.Find("kid")!.SceneObject.GetComponent<Links>()!;
        var copy = SceneObject.Instantiate(part);
        Assert.NotSame(part, copy);
        Assert.Equal(7, copy.Value);
        // the component's own object is copied, not the template it sits in
        Assert.Equal("kid(Clone)", copy.SceneObject.Name);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void CopiedRenderersAndAnimatorsPlayOnTheirOwn()
    {
        var template = SceneObject.CreateTemplate("Lamp");
        var r = template.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material("Lit");
        var own = r.Material!;
        var anim = template.AddComponent<Animator>();
        // The "on" trigger leads from Off to On, so the current state shows which animator
        // received it.
        anim.Controller = new AnimatorController("c").State("Off").State("On").OnTrigger("Off", "on", "On", 0);

        var a = SceneObject.Instantiate(template);
        var b = SceneObject.Instantiate(template);
        Assert.NotSame(own, a.GetComponent<MeshRenderer>()!.SharedMaterial);
        a.GetComponent<Animator>()!.SetTrigger("on");
        // The step advances both copies, so b staying in Off shows that triggers are kept per
        // animator and not in the shared controller.
        world.Step(0.1f);
        Assert.Equal("On", a.GetComponent<Animator>()!.CurrentState);
        Assert.Equal("Off", b.GetComponent<Animator>()!.CurrentState);
        Assert.False(anim.IsTriggerSet("on"));
    }
}
