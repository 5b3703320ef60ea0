/*
 * Checks that paths given to the content store cannot lead out of the content root, and that
 * resource, scene, template, audio, material and configuration loading respect that. The fixture
 * builds a runtime over a small content tree plus a separate temporary folder outside it that
 * holds a file named secret. Text-only cases go straight to IsSafe and Resolve, while the link
 * cases plant symbolic links in the tree and then ask the higher loaders for them. A refusal shows
 * up as null, false or a ContentException depending on the loader, so the tests also read the
 * logged error or the exception message to see that the reason was the path.
 */
using Clawfall.Engine.Content;
using Clawfall.Engine.Data;
using Clawfall.Engine.Hosting;
using Clawfall.Engine.Logging;
using Clawfall.Engine.Tests.Support;

namespace Clawfall.Engine.Tests.Content;

public sealed class ContentPathTests : IDisposable
{
    readonly TestRuntime _rt = new(new Dictionary<string, string>
    {
        ["Scenes/One.json"] = """{"objects":[]}""",
        ["Resources/Notes/Hello.txt"] = "hello",
        ["Resources/UIPanel/GamePanel.json"] = """{"name":"GamePanel"}""",
    });
    /// <summary>
    /// Must lie outside the content root, because the link tests need a target that really exists
    /// and is readable, so that only the location can be the ground for refusing it.
    /// </summary>
    readonly string _outside = Directory.CreateTempSubdirectory("clawfall-outside-").FullName;

    public ContentPathTests() => File.WriteAllText(Path.Combine(_outside, "secret.txt"), "secret");

    public void Dispose()
    {
        _rt.Dispose();
        // Only IOException is swallowed, so a folder that is still in use does not fail a test
        // that has passed; other exceptions still surface.
        try { Directory.Delete(_outside, recursive: true); } catch (IOException) { }
    }

    ContentStore Store => _rt.Runtime.Content;

    /// <summary>
    /// The second value is a fragment of the expected reason. Backslashes count as separators and
    /// drive prefixes as absolute whatever the platform. "Scenes/.." is refused for its '..'
    /// although it would only lead back to the root, and "." is refused as outside because it names
    /// the root itself and not something below it.
    /// </summary>
    [Theory]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("\\etc\\passwd", "absolute")]
    [InlineData("C:/Windows/win.ini", "absolute")]
    [InlineData("C:win.ini", "absolute")]
    [InlineData("..", "'..'")]
    [InlineData("../x", "'..'")]
    [InlineData("Scenes/../../x", "'..'")]
    [InlineData("Scenes\\..\\..\\x", "'..'")]
    [InlineData("Scenes/..", "'..'")]
    [InlineData("", "empty")]
    [InlineData("   ", "empty")]
    [InlineData("Scenes/a\0b", "NUL")]
    [InlineData(".", "outside")]
    public void Paths_that_leave_the_content_folder_are_refused_with_a_logged_error(string path, string reason)
    {
        Assert.False(Store.IsSafe(path, out var why));
        Assert.Contains(reason, why);
        // IsSafe hands its reason to the caller, while Resolve has only null to return, so the log
        // is where its caller can learn why.
        Assert.Null(Store.Resolve(path));
        Assert.Contains(_rt.Log.Messages(LogLevel.Error), m => m.Contains("refused") && m.Contains(reason));
    }

    /// <summary>
    /// Names that merely look suspicious: dots inside a longer segment are not a parent step, "."
    /// and doubled separators are harmless between segments, and "~" is an ordinary folder name.
    /// Several of these files do not exist, so being safe says nothing about being present.
    /// </summary>
    [Theory]
    [InlineData("Scenes/One.json")]
    [InlineData("Scenes/./One.json")]
    [InlineData("Scenes//One.json")]
    [InlineData("..hidden/file")]
    [InlineData("Scenes/One..json")]
    [InlineData("~/x")]
    public void Ordinary_relative_paths_stay_inside(string path)
    {
        Assert.True(Store.IsSafe(path, out _));
        // The separator is part of the prefix so that a sibling folder whose name begins with the
        // root's name could not pass as inside.
        Assert.StartsWith(Store.Root + Path.DirectorySeparatorChar, Store.Resolve(path));
    }

    [Fact]
    public void Symbolic_links_that_lead_outside_are_refused_and_those_that_stay_inside_are_fine()
    {
        var resources = Path.Combine(Store.Root, "Resources");
        Directory.CreateSymbolicLink(Path.Combine(resources, "Away"), _outside);
        File.CreateSymbolicLink(Path.Combine(resources, "Leak.txt"), Path.Combine(_outside, "secret.txt"));
        // A relative target is read from the folder that holds the link, so Hop goes to
        // Resources/Away and from there to the outside folder. Checking only the first target
        // would find it inside the root.
        Directory.CreateSymbolicLink(Path.Combine(resources, "Hop"), "../Resources/Away"); // relative, in two steps
        // The counterpart that must keep working: a link whose target stays below the root.
        Directory.CreateSymbolicLink(Path.Combine(resources, "Alias"), Path.Combine(resources, "Notes"));

        foreach (var path in new[] { "Resources/Away/secret.txt", "Resources/Leak.txt", "Resources/Hop/secret.txt", "Resources/Away" })
        {
            // The path is passed as the failure message, since the loop would otherwise not tell
            // which of the four got through.
            Assert.False(Store.IsSafe(path, out var why), path);
            Assert.Contains("outside", why);
        }
        Assert.Null(_rt.Runtime.Assets.LoadResource<TextAsset>("Away/secret"));
        Assert.Null(_rt.Runtime.Assets.LoadResource<TextAsset>("Leak"));
        Assert.Contains(_rt.Log.Messages(LogLevel.Error), m => m.Contains("'Resources/Leak.txt' refused"));

        // Being a link is no ground for refusal; only where it finally ends counts.
        Assert.True(Store.IsSafe("Resources/Alias/Hello.txt", out _));
        Assert.Equal("hello", _rt.Runtime.Assets.LoadResource<TextAsset>("Alias/Hello")!.Text);
    }

    [Fact]
    public void A_scene_or_template_reached_through_a_link_outside_is_refused()
    {
        // The scene is well formed, so a load that fails cannot be put down to its contents.
        File.WriteAllText(Path.Combine(_outside, "Evil.json"), """{"objects":[{"name":"Evil"}]}""");
        File.CreateSymbolicLink(Path.Combine(Store.Root, "Scenes", "Evil.json"), Path.Combine(_outside, "Evil.json"));
        // Here the folder is the link and Evil.json inside it is a plain file, so the check has to
        // follow links in every segment and not just in the last one.
        Directory.CreateSymbolicLink(Path.Combine(Store.Root, "Templates"), _outside);
        Assert.False(_rt.Runtime.LoadSceneNow("Evil"));
        Assert.Throws<ContentException>(() => _rt.Runtime.Scenes.LoadTemplate("Evil"));
        // Neither attempt may leave a half-built object behind.
        Assert.Empty(_rt.Runtime.Roots);
    }

    [Fact]
    public void A_sound_clip_that_is_a_link_outside_is_refused_by_name_by_resource_path_and_in_scene_data()
    {
        var secret = Path.Combine(_outside, "secret.wav");
        // Written by the engine's own encoder so that the target is a real sound file and the
        // refusal has to come from its location.
        File.WriteAllBytes(secret, Engine.Audio.WavFile.Encode(new Engine.Audio.AudioClip("secret", 8000, 1, new short[800])));
        Directory.CreateDirectory(Path.Combine(Store.Root, "Sounds"));
        Directory.CreateDirectory(Path.Combine(Store.Root, "Resources", "AudioClip"));
        File.CreateSymbolicLink(Path.Combine(Store.Root, "Sounds", "Leak.wav"), secret);
        File.CreateSymbolicLink(Path.Combine(Store.Root, "Resources", "AudioClip", "Leak.wav"), secret);

        Assert.Null(_rt.Runtime.Audio.LoadClip("Leak"));
        // LoadClip only returns null, whereas FindClip also hands back the problem text, which is
        // what the scene builder needs to say why a clip is missing.
        Assert.Null(_rt.Runtime.Audio.FindClip("Leak", out var problem));
        Assert.Contains("outside", problem);
        Assert.Null(_rt.Runtime.Assets.LoadResource<Engine.Audio.AudioClip>("AudioClip/Leak"));
        Assert.Contains(_rt.Log.Messages(LogLevel.Error), m => m.Contains("'Resources/AudioClip/Leak.wav' refused"));
        // Scene data turns the same refusal into an exception that carries the JSON location of
        // the offending value, here the Clip of the first component of the first object.
        var fault = Assert.Throws<ContentException>(() => _rt.Runtime.Scenes.BuildSceneFromText(
            """{"objects":[{"name":"Speaker","components":[{"type":"AudioSource","Clip":"Leak"}]}]}""", "speaker"));
        Assert.Contains("$.objects[0].components[0].Clip", fault.Message);
        Assert.Contains("outside", fault.Message);
    }

    [Theory]
    [InlineData("Layers.json")]
    [InlineData("Config/Services.json")]
    public void A_configuration_file_that_is_a_link_outside_is_not_read(string file)
    {
        // One file serves both cases: "layers" matters when it stands in for Layers.json,
        // "socialApplicationId" when it stands in for Config/Services.json.
        File.WriteAllText(Path.Combine(_outside, "config.json"), """{"layers":["Default","Secret"],"socialApplicationId":"secret"}""");
        Directory.CreateDirectory(Path.GetDirectoryName(Path.Combine(_rt.ContentRoot, file))!);
        File.CreateSymbolicLink(Path.Combine(_rt.ContentRoot, file), Path.Combine(_outside, "config.json"));
        // The fixture's runtime was built before the link existed, so a second host over the same
        // folders is needed to go through configuration loading with the link in place.
        using var again = new HeadlessHost(new RuntimeOptions { ContentRoot = _rt.ContentRoot, DataFolder = _rt.DataFolder });

        Assert.Equal(-1, Layers.NameToIndex("Secret"));
        Assert.NotEqual("secret", again.Runtime.Services.Social.ApplicationId);
        Assert.Contains(_rt.Log.Messages(LogLevel.Error), m => m.Contains($"'{file}' refused"));
        again.Runtime.Shutdown();
        // The second host has been shut down, so the fixture's runtime is made current again
        // before Dispose tears it down.
        _rt.Runtime.MakeCurrent();
    }

    [Fact]
    public void Built_in_resources_load_by_path_and_missing_ones_are_null()
    {
        var assets = _rt.Runtime.Assets;
        Assert.Equal("hello", assets.LoadResource<TextAsset>("Notes/Hello")!.Text);
        var panel = assets.LoadResource<TemplateAsset>("UIPanel/GamePanel");
        // The asset is named by its path below the content root without the extension, while the
        // object made from it takes the name written in the JSON.
        Assert.Equal("Resources/UIPanel/GamePanel", panel!.Name);
        Assert.Equal("GamePanel", _rt.Runtime.Instantiate(panel).Name);
        Assert.Null(assets.LoadResource<TemplateAsset>("UIPanel/Nothing"));
        Assert.Null(assets.LoadResource<TextAsset>("Notes/Nothing"));
        // This target exists and lies inside the content root, yet the '..' alone gets it refused.
        Assert.Null(assets.LoadResource<TemplateAsset>("../Scenes/One"));
        Assert.Null(assets.LoadResource<TextAsset>("Notes/../../../etc/hostname"));
        // The two '..' paths account for both refusals; the two missing files return null without
        // adding one.
        Assert.Equal(2, _rt.Log.Messages(LogLevel.Error).Count(m => m.Contains("refused")));
    }

    [Fact]
    public void Materials_are_shared_by_name_and_odd_names_are_refused()
    {
        _rt.Write("Materials/Red.json", """{"shader":"Character","color":[1,0,0],"floats":{"_Lerp":0}}""");
        _rt.Write("Materials/Bad.json", """{"colour":"#FF0000"}""");
        var red = _rt.Runtime.Assets.LoadMaterial("Red");
        // Both loads give the same instance, so a change to it would show for all its users. Clone
        // is the way to a private copy: setting _Lerp to 1 on the copy leaves the shared value at
        // 0.
        Assert.Same(red, _rt.Runtime.Assets.LoadMaterial("Red"));
        Assert.Equal("Character", red.Shader);
        var own = red.Clone();
        own.SetFloat("_Lerp", 1f);
        Assert.Equal(0f, red.GetFloat("_Lerp"));

        Assert.StartsWith("content/Materials/Bad.json: $.colour: unknown key", Assert.Throws<ContentException>(() => _rt.Runtime.Assets.LoadMaterial("Bad")).Message);
        // Materials throw for a bad or missing name, unlike LoadResource, which returns null.
        Assert.Throws<ContentException>(() => _rt.Runtime.Assets.LoadMaterial("../Scenes/One"));
        Assert.Throws<ContentException>(() => _rt.Runtime.Assets.LoadMaterial("Missing"));
    }
}
