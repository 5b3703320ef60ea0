/*
 * Checks that level files survive a trip through LevelDocument and that broken ones are refused
 * with a usable message. The first test parses each shipped level, writes it with ToJson and
 * compares both texts as JSON trees, so layout may differ but objects, their order and their
 * values may not. The second hands malformed text straight to Parse.
 */
using System.Text.Json.Nodes;
using Clawfall.Engine.Content;
using Clawfall.Game.Editor;

namespace Clawfall.Game.Tests.Editor;

/// <summary>Level files as the editor reads and writes them.</summary>
public class LevelDocumentTests
{
    /// <summary>
    /// Comments have to be skipped because the written text opens with a // line, which the parser
    /// rejects by default.
    /// </summary>
    static JsonNode Objects(string json) =>
        JsonNode.Parse(json, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!["objects"]!;

    [Fact]
    public void Every_level_of_the_game_reads_and_writes_back_to_the_same_objects_and_plan()
    {
        var scenes = Path.Combine(ContentStore.Locate(), "Scenes");
        for (int level = 1; level <= 43; level++)
        {
            var path = Path.Combine(scenes, $"Level{level}.json");
            var text = File.ReadAllText(path);
            var doc = LevelDocument.Parse(text, path);
            var written = doc.ToJson();
            var original = Objects(text).AsArray();
            var again = Objects(written).AsArray();
            Assert.Equal(original.Count, again.Count);
            for (int i = 0; i < original.Count; i++)
            {
                // The plan is written with every list, empty ones too: compare it by its lists.
                if ((string?)original[i]!["name"] == LevelDocument.PlanObjectName)
                {
                    var a = original[i]!["components"]![0]!.AsObject();
                    var b = again[i]!["components"]![0]!.AsObject();
                    // Only the keys of the file on disk are walked: a list that the writer added
                    // passes, while one it dropped reads as null and fails.
                    foreach (var (key, value) in a) Assert.True(JsonNode.DeepEquals(value, b[key]), $"Level{level} plan {key}");
                }
                else Assert.True(JsonNode.DeepEquals(original[i], again[i]), $"Level{level} object {i}: {original[i]} became {again[i]}");
            }
            Assert.StartsWith($"// Level, \"{doc.Title}\"", written);
        }
    }

    /// <summary>
    /// The first text is not JSON, so the message gives a line; the others parse but have the wrong
    /// shape, so it gives a path with indexes from zero: objects[1] is the second object.
    /// </summary>
    [Theory]
    [InlineData("{ \"objects\": [ { \"template\": \"Killer\" \"name\": \"K\" } ] }", "l.json: line 1:")]
    [InlineData("{ \"things\": [] }", "l.json: $.objects:")]
    [InlineData("{ \"objects\": [ {}, { \"template\": \"Killer\", \"position\": [1, \"two\", 0] } ] }", "l.json: $.objects[1].position:")]
    [InlineData("{ \"objects\": [ { \"name\": \"Solution\", \"components\": [ { \"type\": \"LevelPlan\", \"Win\": [\"grab K\", 3] } ] } ] }", "l.json: $.objects[0].LevelPlan.Win[1]:")]
    [InlineData("{ \"objects\": [ 7 ] }", "l.json: $.objects[0]:")]
    public void A_broken_file_is_refused_with_its_name_and_the_place_of_the_fault(string json, string start)
    {
        var ex = Assert.Throws<ContentException>(() => LevelDocument.Parse(json, "l.json"));
        Assert.StartsWith(start, ex.Message);
    }
}
