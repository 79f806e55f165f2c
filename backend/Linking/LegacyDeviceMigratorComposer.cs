using Bastionfray.Backend.Core.Contracts;
using Bastionfray.Backend.Core.Settings;

namespace Bastionfray.Backend.Linking;

/// <summary>The migrator a legacy migration uses: the built-in one alone, or chained before the game's when the game has one.</summary>
internal static class LegacyDeviceMigratorComposer
{
    public static IDeviceMigrator Compose(INakamaSettings? settings, StickyIdDeviceMigrator builtIn, out LegacyDeviceMigratorLookup lookup,
        out string? errorMessage)
    {
        ArgumentNullException.ThrowIfNull(builtIn);
        lookup = LegacyDeviceMigratorLocator.TryGet(settings, out ILegacyDeviceMigrator? game, out errorMessage);
        return lookup == LegacyDeviceMigratorLookup.Found && game is not null
            ? new ChainedLegacyDeviceMigrator(builtIn, new GameLegacyDeviceMigratorAdapter(game))
            : builtIn;
    }
}
