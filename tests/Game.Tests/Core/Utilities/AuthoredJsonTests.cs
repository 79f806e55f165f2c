/*
 * Checks how AuthoredJson.Load merges a JSON text with an asset's defaults and what it logs. Load
 * passes a reader that ignores the path and returns the given text, with null standing for a
 * missing file, and LogCapture collects the errors.
 */
using System.Text.Json;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Tests.Core.Balancing;

namespace Bastionfray.Game.Tests.Core.Utilities;

[Collection(LogCollection.Name)]
public class AuthoredJsonTests
{
    public sealed class Asset
    {
        public int Count = 3;
        public string Label = "default";
    }

    /// <summary>
    /// System.Text.Json skips public fields unless told otherwise, and Asset has only fields.
    /// </summary>
    static readonly JsonSerializerOptions s_json = new() { IncludeFields = true };

    static Asset Load(string? text) =>
        AuthoredJson.Load<Asset>(_ => text, "setup/asset.json", s_json, "Test asset", "is missing; the defaults play.");

    [Fact]
    public void An_authored_value_wins_over_its_default_and_the_others_keep_theirs()
    {
        using var log = new LogCapture();
        Asset asset = Load("""{"Count":7}""");
        Assert.Equal((7, "default"), (asset.Count, asset.Label));
        Assert.Empty(log.Errors);
    }

    /// <summary>
    /// The parser's own message follows the second prefix, hence StartsWith. The JSON literal null
    /// is valid, so it gives defaults without an error.
    /// </summary>
    [Theory]
    [InlineData(null, "Test asset setup/asset.json is missing; the defaults play.")]
    [InlineData("{\"Count\":", "Test asset setup/asset.json could not be read: ")]
    [InlineData("null", null)]
    public void A_missing_unreadable_or_empty_file_gives_the_defaults(string? text, string? error)
    {
        using var log = new LogCapture();
        Asset asset = Load(text);
        Assert.Equal((3, "default"), (asset.Count, asset.Label));
        if (error is null) Assert.Empty(log.Errors);
        else Assert.StartsWith(error, Assert.Single(log.Errors));
    }
}
