using System.Text.Json.Nodes;
using Bastionfray.Game.Core.Balancing;
using Bastionfray.Game.Core.Ports.Balancing;

namespace Bastionfray.Game.Tests;

/// <summary>A small balancing file: 26 empty sections, a spell track "P1", and the shop containers
/// a file must have (one forge pass cycle and order, multipliers of 1 for every arena). Rows are
/// given as JSON text.</summary>
public sealed class BalancingFixture
{
    readonly JsonArray _sections = [];

    public BalancingFixture()
    {
        for (int i = 0; i < 26; i++) _sections.Add(Container());
        _sections[10] = new JsonObject { ["P1"] = Container() };
        var shop = new JsonObject
        {
            ["FP"] = Container("""{"C":1,"SS":10,"SP":-1}"""),
            ["FPC"] = Container("""{"O":1,"R":1}"""),
            ["RAM"] = Container([.. Enumerable.Range(1, 15).Select(a => $$"""{"A":{{a}},"M":1}""")]),
            ["WCAM"] = Container([.. Enumerable.Range(1, 15).Select(a => $$"""{"A":{{a}},"M":1}""")]),
        };
        _sections[18] = shop;
    }

    public static JsonObject Container(params string[] rows) =>
        new() { ["data"] = new JsonArray([.. rows.Select(r => JsonNode.Parse(r))]) };

    /// <summary>Replaces a section's rows.</summary>
    public BalancingFixture Rows(int section, params string[] rows)
    {
        _sections[section] = Container(rows);
        return this;
    }

    /// <summary>Replaces a whole section with raw JSON.</summary>
    public BalancingFixture Section(int section, string json)
    {
        _sections[section] = JsonNode.Parse(json);
        return this;
    }

    /// <summary>Sets a container of the shop section.</summary>
    public BalancingFixture Shop(string key, params string[] rows)
    {
        ((JsonObject)_sections[18]!)[key] = Container(rows);
        return this;
    }

    public BalancingFixture WithoutShop(string key)
    {
        ((JsonObject)_sections[18]!).Remove(key);
        return this;
    }

    /// <summary>Sets the rows of reward track "P" + version.</summary>
    public BalancingFixture Track(int version, params string[] rows)
    {
        ((JsonObject)_sections[10]!)["P" + version] = Container(rows);
        return this;
    }

    public BalancingFixture WithoutLastSection()
    {
        _sections.RemoveAt(_sections.Count - 1);
        return this;
    }

    public string Text() => _sections.ToJsonString();

    /// <summary>A handler loaded from this file with the given spell version.</summary>
    public BalancingDataHandler Load(int spellVersion = 0, IBalancingGameState? state = null)
    {
        var handler = new BalancingDataHandler(_ => null);
        if (state is not null) handler.GameState = state;
        handler.LoadFromText(Text(), spellVersion);
        return handler;
    }
}
