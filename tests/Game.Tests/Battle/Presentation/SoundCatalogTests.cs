using Bastionfray.Engine.Audio;
using Bastionfray.Engine.Storage;
using Bastionfray.Game.Battle.Presentation.Audio;

namespace Bastionfray.Game.Tests.Battle.Presentation;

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

    [Fact]
    public void TheShippedTable_HasOneRowPerId_EachPlayingItsOwnFile()
    {
        SoundDataContainer table = SoundDataContainer.LoadShipped()!;
        Assert.Equal(Enum.GetValues<AudioManager.SoundType>(), table.SoundData.Select(r => r.SoundType));
        Assert.Empty(table.SoundData.Single(r => r.SoundType == AudioManager.SoundType.Empty).AudioClips!);
        foreach (SoundContainer row in table.SoundData.Where(r => r.SoundType != AudioManager.SoundType.Empty))
        {
            AudioClip clip = Assert.Single(row.AudioClips!)!;
            Assert.Equal(SoundCatalog.ContentName(row.SoundType), clip.Name);
            Assert.InRange(row.VolumeScale, 0.1f, 1f);
            Assert.Equal(SoundCatalog.IsStreamed(row.SoundType), clip.LoadType == AudioClipLoad.Streaming);
        }
    }
}
