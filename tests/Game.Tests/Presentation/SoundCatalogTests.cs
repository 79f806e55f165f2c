using Bastionfray.Engine;

namespace Bastionfray.Game.Tests.Presentation;

public sealed class SoundCatalogTests
{
    [Fact]
    public void EverySoundTheGameNames_HasAReadableFile()
    {
        var missing = SoundCatalog.Sounds
            .Select(id => (id, name: SoundCatalog.ContentName(id)))
            .Where(s => s.name is null || !Content.Exists(s.name))
            .Select(s => s.id.ToString())
            .ToList();
        Assert.Empty(missing);
    }
}
