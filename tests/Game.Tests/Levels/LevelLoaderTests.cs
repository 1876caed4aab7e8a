/*
 * Parses level JSON from strings and checks either the level returned or the error text. Good is
 * the base: Edit turns it into a tree, lets a callback change that, and writes it back as text for
 * most of the Broken cases. Parse gives a level and a null error on success, and null with a
 * message on failure. The message names the level file first and then the place of the fault, so
 * renaming a field or rewording a message means changing the cases here.
 */
using System.Text.Json.Nodes;
using Headcount.Content;

namespace Headcount.Game.Tests.Levels;

public class LevelLoaderTests
{
    /// <summary>A small level that reads cleanly; each broken case below changes one thing in it.</summary>
    private const string Good = """
    {
      // a straight run with one of everything
      "speed": 6,
      "trackWidth": 9,
      "path": [[0, 0], [0, 100]],
      "camera": { "height": 9, "depth": -10, "angle": 28 },
      "groups": [ { "at": 10, "x": -2, "count": 5, "layout": "block" } ],
      "enemies": [ { "at": 30, "x": 0, "life": 3 } ],
      "bombs": [ { "at": 40, "x": 2 } ],
      "coins": [ { "at": 15, "x": 0, "count": 4, "gap": 1.5 } ],
      "stars": [ { "at": 50, "x": 1 } ],
      "ropes": [ { "points": [[60, -4, 1], [60, 4, 1]] } ],
      "boss": { "at": 70, "x": 0, "life": 4 },
      "goal": { "at": 92, "people": 2, "treasureGroup": true, "cage": true,
                "dancePoints": [[-1, 3], [1, 3]], "playerDancePoint": [0, 1.5], "clearTrigger": null },
      "scenery": [ { "piece": "tree", "center": [-30, 50], "num": 10, "radiusMin": 4, "radiusMax": 20, "angleMin": 0, "angleMax": 360 } ]
    }
    """;

    private static string Edit(Action<JsonObject> change)
    {
        // Good contains a comment, which JsonNode.Parse rejects by default, so comments are
        // skipped. They are missing from the text written back, and its lines no longer match
        // those of Good.
        var node = JsonNode.Parse(Good, documentOptions: new System.Text.Json.JsonDocumentOptions { CommentHandling = System.Text.Json.JsonCommentHandling.Skip })!.AsObject();
        change(node);
        return node.ToJsonString();
    }

    [Fact]
    public void A_good_file_gives_every_placement()
    {
        var level = LevelLoader.Parse("Stage1", Good, out var error);
        Assert.Null(error);
        Assert.Equal("Stage1", level.Name);
        Assert.Equal(6, level.Speed);
        Assert.Equal(2, level.Path.Count);
        Assert.Equal(5, level.Groups[0].Count);
        Assert.Equal(3, level.Enemies[0].Life);
        // The file gives no facing for this enemy, so 180 is the loader's default.
        Assert.Equal(180, level.Enemies[0].Facing);
        Assert.Single(level.Bombs);
        Assert.Equal(4, level.Coins[0].Count);
        Assert.Single(level.Stars);
        Assert.Equal(2, level.Ropes[0].Points.Count);
        Assert.Equal(4, level.Boss.Life);
        Assert.Equal(2, level.Goal.People);
        // An explicit null is accepted for the clear trigger here because the treasure group is
        // on.
        Assert.Null(level.Goal.ClearTrigger);
        Assert.Equal("tree", level.Scenery[0].Piece);
    }

    public static TheoryData<string, string, string> Broken => new()
    {
        { "bad syntax", Good.Replace("\"speed\": 6,", "\"speed\": 6,,"), "bad syntax at line 3" },
        { "a missing field", Edit(o => o.Remove("boss")), "the level: the field \"boss\" is missing" },
        { "a missing field inside an entry", Edit(o => o["enemies"]![0]!.AsObject().Remove("life")), "enemies[0]: the field \"life\" is missing" },
        { "an unknown field", Edit(o => o["groups"]![0]!["colour"] = "red"), "groups[0]: unknown field \"colour\"" },
        { "a number out of range", Edit(o => o["enemies"]![0]!["life"] = 0), "enemies[0].life: 0 is out of range" },
        { "text where a number belongs", Edit(o => o["speed"] = "fast"), "speed: a number was expected, not \"fast\"" },
        { "a fraction where a whole number belongs", Edit(o => o["groups"]![0]!["count"] = 2.5), "groups[0].count: a whole number was expected" },
        { "a group off the track", Edit(o => o["groups"]![0]!["x"] = -4.2), "groups[0].x: -4.2 puts it off the track" },
        { "a bomb past the path's end", Edit(o => o["bombs"]![0]!["at"] = 130), "bombs[0].at: 130 is off the path" },
        { "a line of coins running past the end", Edit(o => o["coins"]![0]!["at"] = 98), "coins[0]: its last coin" },
        { "fewer dance points than goal people", Edit(o => o["goal"]!["people"] = 3), "goal.dancePoints: 2 dance points for 3 goal people" },
        { "two stars", Edit(o => o["stars"]!.AsArray().Add(JsonNode.Parse("{\"at\": 55, \"x\": 0}"))), "stars: 2 entries, 0 to 1 allowed" },
        { "a goal before the boss", Edit(o => o["goal"]!["at"] = 60), "goal.at: 60 is not past the boss" },
        { "a goal that can never clear", Edit(o => { o["goal"]!["treasureGroup"] = false; o["goal"]!["people"] = 0; }), "goal: neither a treasure group nor a clear trigger" },
        { "an unknown scenery piece", Edit(o => o["scenery"]![0]!["piece"] = "castle"), "scenery[0].piece: \"castle\" is not one of" },
        { "scenery on the track", Edit(o => o["scenery"]![0]!["center"] = JsonNode.Parse("[-20, 50]")), "scenery[0]: its pieces would stand on the track" },
        { "a path of one point", Edit(o => o["path"] = JsonNode.Parse("[[0, 0]]")), "path: 1 entries, 2 to 200 allowed" },
        { "a list where an object belongs", Edit(o => o["camera"] = new JsonArray()), "camera: an object was expected, not a list" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_file_is_refused_with_its_name_and_where(string fault, string text, string expected)
    {
        var level = LevelLoader.Parse("Stage4", text, out var error);
        // The fault text is used only here, to name the case when the assertion fails.
        Assert.True(level == null, fault);
        Assert.StartsWith("level file levels/Stage4.json: ", error);
        Assert.Contains(expected, error);
    }

    [Fact]
    public void An_empty_or_missing_text_is_refused_without_throwing()
    {
        // Three separate refusals: empty text fails as JSON, null is caught with its own message,
        // and a list is valid JSON with the wrong kind of root.
        Assert.Null(LevelLoader.Parse("Stage2", "", out var e1));
        Assert.Contains("bad syntax", e1);
        Assert.Null(LevelLoader.Parse("Stage2", null, out var e2));
        Assert.Contains("no text", e2);
        Assert.Null(LevelLoader.Parse("Stage2", "[1, 2]", out var e3));
        Assert.Contains("the level: an object was expected", e3);
    }
}
