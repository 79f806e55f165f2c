/*
 * Runs BalancingDataHandler on files held in memory, most of them damaged copies of the shipped
 * variant A, to pin down what happens when a load fails. LoadData tries the variant asked for,
 * then A, and reports the outcome in its result and in the log, while LoadFromText throws. The
 * tests therefore check three things together: the result, the names the handler asked for and the
 * errors logged. Tables are replaced only by a load that succeeds.
 */
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Core.Balancing;

namespace Bastionfray.Game.Tests.Core.Balancing;

/// <summary>
/// xUnit does not run tests of one collection at the same time, which keeps the messages of other
/// tests in it out of the log captures here.
/// </summary>
[Collection(LogCollection.Name)]
public class BalancingLoadFallbackTests
{
    static readonly string s_shippedA = Content.LoadText("BalancingData_VersionA")!;

    /// <summary>A handler whose content holds the given files and records every name it is asked for.</summary>
    static (BalancingDataHandler Handler, List<string> Asked) Handler(Dictionary<string, string> files)
    {
        var asked = new List<string>();
        var handler = new BalancingDataHandler(name =>
        {
            asked.Add(name);
            // An unknown name gives null, which the handler reports as a missing file.
            return files.GetValueOrDefault(name);
        });
        return (handler, asked);
    }

    static string Truncated(string text) => text[..(text.Length / 2)];

    static string WithoutSection(string text, int section)
    {
        var sections = System.Text.Json.Nodes.JsonNode.Parse(text)!.AsArray();
        // Removing a section moves all later ones down by one, so they are also read at the wrong
        // index.
        sections.RemoveAt(section);
        return sections.ToJsonString();
    }

    /// <summary>
    /// The first entry is no longer valid JSON; the others parse and fail on their content. The two
    /// text replacements must match the shipped file to the letter: if one found nothing, the file
    /// would stay whole and its tests would fail because the load succeeds.
    /// </summary>
    public static TheoryData<string, string> BrokenFiles => new()
    {
        { "truncated half-way", Truncated(s_shippedA) },
        { "a section missing", WithoutSection(s_shippedA, 3) },
        { "too few sections", WithoutSection(WithoutSection(s_shippedA, 25), 24) },
        { "no arena multipliers", s_shippedA.Replace("\"RAM\"", "\"RAX\"") },
        { "a repeated hero", s_shippedA.Replace("{\"ID\":21,\"SD\":[", "{\"ID\":3,\"SD\":[") },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_variant_falls_back_to_A_with_an_error(string fault, string broken)
    {
        var (handler, asked) = Handler(new() { ["BalancingData_VersionA"] = s_shippedA, ["BalancingData_VersionB"] = broken });
        using var log = new LogCapture();

        var result = handler.LoadData("B", 0);

        Assert.True(result.Succeeded, fault);
        Assert.True(result.FellBack);
        Assert.Equal("A", result.LoadedVariant);
        Assert.Contains("BalancingData_VersionB", result.Error);
        // The order shows that B was tried first and that each file was asked for once.
        Assert.Equal(["BalancingData_VersionB", "BalancingData_VersionA"], asked);
        string error = Assert.Single(log.Errors);
        Assert.Contains("BalancingData_VersionB", error);
        Assert.Contains("Falling back to BalancingData_VersionA", error);
        // These counts are those of the shipped variant A and show that its tables were filled
        // completely. They change when a hero or an arena is added there.
        Assert.Equal(32, handler.Tables.heroStatContainerData.Count);
        Assert.Equal(15, handler.Tables.resourceArenaMultiplierData.Count);
    }

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void When_A_fails_too_the_caller_gets_a_failure_and_no_half_filled_tables(string fault, string broken)
    {
        // Both C and the A it falls back to are broken, so two errors are logged and the result
        // names A, the last one tried.
        var (handler, _) = Handler(new() { ["BalancingData_VersionA"] = broken, ["BalancingData_VersionC"] = broken });
        using var log = new LogCapture();

        var result = handler.LoadData("C", 0);

        Assert.False(result.Succeeded, fault);
        Assert.Null(result.LoadedVariant);
        Assert.StartsWith("Balancing data BalancingData_VersionA", result.Error);
        Assert.Equal(2, log.Errors.Count);
        Assert.False(handler.IsLoaded);
        Assert.Empty(handler.Tables.heroDamageDistData);
        Assert.Empty(handler.Tables.structerData);
    }

    [Fact]
    public void A_failed_load_keeps_the_tables_already_in_use()
    {
        var (handler, _) = Handler(new() { ["BalancingData_VersionA"] = s_shippedA });
        Assert.True(handler.LoadData("A", 0).Succeeded);
        var before = handler.Tables;

        Assert.Throws<BalancingFormatException>(() => handler.LoadFromText(Truncated(s_shippedA), 0));

        Assert.Same(before, handler.Tables);
    }

    /// <summary>
    /// An unknown name is replaced by A before any file is asked for, so it counts neither as a
    /// fallback nor as an error. Case matters: "b" is not B.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("D")]
    [InlineData("b")]
    [InlineData("../../secret")]
    [InlineData("B/../../x")]
    public void Unknown_variants_load_A_and_no_other_name_is_ever_asked_for(string? variant)
    {
        var (handler, asked) = Handler(new() { ["BalancingData_VersionA"] = s_shippedA });
        using var log = new LogCapture();

        var result = handler.LoadData(variant, 0);

        Assert.True(result.Succeeded);
        Assert.False(result.FellBack);
        Assert.Equal(["BalancingData_VersionA"], asked);
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void A_missing_file_is_reported_by_name()
    {
        var (handler, _) = Handler([]);
        using var log = new LogCapture();

        var result = handler.LoadData("A", 0);

        Assert.False(result.Succeeded);
        Assert.Equal("Balancing data BalancingData_VersionA is missing.", result.Error);
        // With A itself missing there is nothing left to fall back to, so the one error logged is
        // the result's own.
        Assert.Equal([result.Error!], log.Errors);
    }

    [Fact]
    public void A_successful_load_tells_the_forge_pass_to_rebuild()
    {
        var (handler, _) = Handler(new() { ["BalancingData_VersionA"] = s_shippedA });
        int raised = 0;
        handler.ForgePassDataChanged += () => raised++;

        handler.LoadData("A", 0);

        Assert.Equal(1, raised);
        Assert.NotEmpty(handler.forgePassData.ForgePassInfoData);
    }
}
