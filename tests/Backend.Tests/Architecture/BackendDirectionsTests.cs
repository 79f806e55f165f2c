using Bastionfray.Backend.Core.Registry;
using Bastionfray.Tests.Shared.Architecture;
using Xunit.Abstractions;

namespace Bastionfray.Backend.Tests.Architecture;

/// <summary>
/// The backend's rooms lean only on the rooms below them: Core on nothing, Transport on Core, each
/// feature on Core and Transport, and Package, which puts the client together, on all. Read from the
/// compiled assembly, so every kind of reference counts, not only what a using shows.
/// </summary>
public sealed class BackendDirectionsTests(ITestOutputHelper output)
{
    static readonly string[] s_below = ["Core", "Transport"];

    static readonly RoomDirections s_directions = new("Bastionfray.Backend", new Dictionary<string, string[]>
    {
        ["Core"] = [],
        ["Transport"] = ["Core"],
        ["Auth"] = s_below,
        ["Identity"] = s_below,
        ["Linking"] = s_below,
        ["LiveOps"] = s_below,
        ["Players"] = s_below,
        ["Push"] = s_below,
        ["Storage"] = s_below,
    }, composer: "Package");

    // References against the directions that are still to be moved away: none are left, and the list stays empty.
    static readonly string[] s_known = [];

    [Fact]
    public void BackendTypes_ReferOnlyToTheRoomsBelowThem() =>
        s_directions.AssertOnly(typeof(DevozoVezarServices).Assembly.Location, s_known, output.WriteLine);

    [Theory]
    [InlineData("Bastionfray.Backend.Core.Registry.DevozoVezarServices", "Core")]
    [InlineData("Bastionfray.Backend.Storage.Service.StorageService+Flush", "Storage")]
    [InlineData("Bastionfray.Backend.Marker", "Package")]
    [InlineData("Bastionfray.BackendOther.Thing", null)]
    [InlineData("<PrivateImplementationDetails>", null)]
    public void RoomOf_ReadsTheRoomFromTheNamespace(string type, string? room) =>
        Assert.Equal(room, s_directions.RoomOf(type));
}
