/*
 * Checks that a help marker template holding a person is refused, since each person gets a marker
 * and such a marker would need one of its own. The level is opened once with the normal content to
 * count its people, then again with an altered copy, which must give the same count, no marker and
 * a named error.
 */
using Clawfall.Engine.Content;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Characters;

public class MarkerTemplateTests
{
    /// <summary>
    /// Counts inactive people too, so extra ones cannot hide by being switched off.
    /// </summary>
    static int People(TestGame game) => game.Runtime.Roots.ToArray().Sum(r => r.GetComponentsInChildren<PlayerControl>(includeInactive: true).Count);

    [Fact]
    public async Task A_help_marker_that_holds_a_person_is_refused_by_name_instead_of_making_markers_without_end()
    {
        int people;
        using (var pristine = new TestGame())
        {
            LevelSetting.LoadScene();
            pristine.Step(10);
            people = People(pristine);
            Assert.NotNull(pristine.Runtime.Find("HelpMarker"));
        }

        var content = Directory.CreateTempSubdirectory("clawfall-marker-").FullName;
        Folders.Copy(ContentStore.Locate(), content);
        var marker = Path.Combine(content, "Templates", "HelpMarker.json");
        // The inserted text closes the UIFllow component early and opens a PlayerControl, which
        // takes over the original closing brace, so the JSON stays valid.
        File.WriteAllText(marker, File.ReadAllText(marker).Replace("\"type\": \"UIFllow\"", "\"type\": \"UIFllow\" }, { \"type\": \"PlayerControl\""));

        // Played aside: a marker that is a person would make markers for ever.
        var played = Task.Run(() =>
        {
            using var game = new TestGame(contentRoot: content);
            LevelSetting.LoadScene();
            game.Step(10);
            return (People(game), game.Runtime.Find("HelpMarker") is null, game.Log.Messages(Engine.Logging.LogLevel.Error).ToList());
        });
        // WhenAny returns whichever task ends first, so an endless load fails here after 30
        // seconds instead of hanging the test run.
        Assert.True(await Task.WhenAny(played, Task.Delay(TimeSpan.FromSeconds(30))) == played, "the level did not open in time");
        var (inLevel, noMarker, errors) = await played;

        Assert.Equal(people, inLevel);
        Assert.True(noMarker);
        Assert.Contains(errors, e => e.StartsWith("content/Templates/HelpMarker.json: a marker template may not hold a person", StringComparison.Ordinal));
        Directory.Delete(content, recursive: true);
    }
}
