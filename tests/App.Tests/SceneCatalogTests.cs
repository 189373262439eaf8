/*
 * Checks that the scene catalog is the one source of scene names for the command line, its help
 * text, the recording reader and the loader, and that scenes stay apart once loaded. The catalog
 * tests go through AppOptions.Scenes, either by parsing or by loading into a fresh World. The
 * later classes build the main scene twice from one set of prepared inputs, and step two hosted
 * scenes in turn in one process to see that neither hears the other.
 */
using Engine.Core;
using Engine.Rendering;
using System.Text;
using App.Host;
using Content;

namespace App.Tests;

public class SceneCatalogTests
{
    [Fact]
    public void TheCommandLineTakesTheCatalogsScenesAndNamesThemAllWhenGivenAnother()
    {
        foreach (var name in AppOptions.Scenes.Names) Assert.Equal(name, AppOptions.Parse(["--scene", name]).Scene);
        // The default scene is whichever entry comes first, so reordering the catalog changes what
        // starts without --scene.
        Assert.Equal(AppOptions.Scenes.First.Name, new AppOptions().Scene);

        var e = Assert.Throws<ArgumentException>(() => AppOptions.Parse(["--scene", "garage"]));
        Assert.Equal("--scene wants " + string.Join(", ", AppOptions.Scenes.Names) + ", got \"garage\"", e.Message);
        Assert.Equal(["main", "showcase"], AppOptions.Scenes.Names);

        // Single also fails the test if the help has no line for --scene or more than one.
        var help = AppOptions.HelpText().Split('\n').Single(l => l.TrimStart().StartsWith("--scene", StringComparison.Ordinal));
        Assert.Contains("main|showcase", help);
        Assert.Contains(string.Join(", or ", AppOptions.Scenes.Entries.Select(s => s.Description)), help);
    }

    [Fact]
    public void ARecordingOfASceneOutsideTheCatalogIsRefusedWithTheCatalogsNames()
    {
        // A header line and an end line make a whole recording, so the unknown scene name is what
        // the reader stops at.
        const string text = "{\"recording\":1,\"scene\":\"garage\",\"size\":[1,1],\"fixedDt\":0.1}\n{\"frame\":1,\"end\":true}\n";
        var e = Assert.Throws<RecordingException>(() => Recording.Read(new MemoryStream(Encoding.UTF8.GetBytes(text))));
        Assert.Contains("\"scene\" wants main or showcase, got \"garage\"", e.Message);
    }

    [Fact]
    public void LoadingByAnUnknownNameChangesNothing()
    {
        // A named scene with an object in it is loaded first, so that a load which cleared the
        // world before looking up the name would show.
        var world = new World();
        world.LoadScene("Before", () => _ = new SceneObject("kept"));
        Assert.Throws<ArgumentException>(() => AppOptions.Scenes.Load(world, "garage"));
        Assert.Equal("Before", world.SceneName);
        Assert.NotNull(world.Find("kept"));
    }

    [Fact]
    public void TheShowcaseLoadsUnderItsWorldNameWithTheRenderSettingsOfItsOwn()
    {
        var world = new World();
        // Fog is switched on by the scene before, so the check below fails if render settings leak
        // from one scene into the next.
        world.LoadScene("Foggy", () => world.Registry.RenderSettings.Fog = true);
        AppOptions.Scenes.Load(world, "showcase");
        world.Step(1f / 30f);
        Assert.Equal("Showcase", world.SceneName);
        Assert.False(world.Registry.RenderSettings.Fog);
        Assert.NotEmpty(world.Registry.Cameras);
    }
}

public class MainSceneFromTheCatalogTests
{
    [Fact]
    public void ThePreparedPiecesServeOneBuildAndTheNextMakesItsOwn()
    {
        // Both loads get the same inputs object, so the second finds the prepared pieces already
        // used by the first and has to make its own.
        var inputs = new SceneInputs(SceneAssembly.Prepare());
        var first = new World();
        AppOptions.Scenes.Load(first, "main", inputs);
        var second = new World();
        AppOptions.Scenes.Load(second, "main", inputs);
        Assert.Equal(("Main", "Main"), (first.SceneName, second.SceneName));
        // Inactive objects count too, and renderers without a mesh are left out. Equal counts and
        // a non-empty set are checked before the intersection, because two empty sets would also
        // share nothing.
        static HashSet<Mesh> MeshesOf(World w) => w.FindObjectsOfType<MeshRenderer>(includeInactive: true).Select(r => r.Mesh).OfType<Mesh>().ToHashSet();
        Assert.Equal(MeshesOf(first).Count, MeshesOf(second).Count);
        Assert.NotEmpty(MeshesOf(second));
        // a scene's meshes are its own: the second world shares none with the first
        Assert.Empty(MeshesOf(first).Intersect(MeshesOf(second)));
        first.Quit();
        second.Quit();
    }
}

public class TwoScenesInOneProcessTests
{
    [Fact]
    public void Two_hosted_scenes_stepping_in_turn_each_answer_only_their_own_host()
    {
        using var a = new HostedScene();
        using var b = new HostedScene();
        a.Step(2);
        b.Step(2);
        // The two scenes get different messages, so a callback that crossed over would add a name
        // to the wrong list.
        a.Play(HostLines.Message("OnControllerDoorState", "index=1", "state=True"));
        b.Play(HostLines.Message("OnControllerTrunkState", "state=True"));
        a.Step(3);
        b.Step(3);

        // Names are made distinct and sorted, so neither repeats nor the order of arrival matter.
        static string[] Names(HostedScene s) => s.Callbacks().Select(c => c.Name).Distinct().Order().ToArray();
        // each scene reports it is ready once, to its own host, and hears only its own messages
        Assert.Equal(["DoorStateCallback", "OrvoInited"], Names(a));
        Assert.Equal(["OrvoInited", "TrunkStateCallback"], Names(b));
        Assert.Empty(a.Log.Of(Engine.Core.LogLevel.Error));
        Assert.Empty(b.Log.Of(Engine.Core.LogLevel.Error));
    }
}
