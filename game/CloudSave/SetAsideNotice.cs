using System.Globalization;
using System.Text.Json.Nodes;
using Bastionfray.Engine.Storage;
using Bastionfray.Engine.Timing;
using Bastionfray.Game.Core.Events;
using Bastionfray.Game.Core.Localization;
using Bastionfray.Game.Core.Utilities;
using Bastionfray.Game.Meta.Startup.Loading;
using Bastionfray.Game.Meta.Startup.Saving;

namespace Bastionfray.Game.CloudSave;

/// <summary>
/// What the player is told when the account's save from another device sets this device's progress aside: when that
/// progress was last played, the battles only it holds, what the choice went by, and where it is kept.
/// </summary>
internal static class SetAsideNotice
{
    public const string SetAsidePhrase = "ProgressSetAsideX", SetAsideBattlesPhrase = "ProgressSetAsideBattlesX";
    public const string JoinedAsidePhrase = "ProgressJoinedAsideX", JoinedAsideBattlesPhrase = "ProgressJoinedAsideBattlesX";
    public const string BroughtBackAsidePhrase = "ProgressBroughtBackAsideX", BroughtBackAsideBattlesPhrase = "ProgressBroughtBackAsideBattlesX";
    public const string RestoredAsidePhrase = "ProgressRestoredAsideX", RestoredAsideBattlesPhrase = "ProgressRestoredAsideBattlesX";

    /// <summary>Why this device's progress was set aside: the save stamps chose the account's save from another device,
    /// this device's account was joined into the one whose progress was kept, an operator brought that save back, or the
    /// player restored it on another device.</summary>
    public enum Because { OtherSaveChosen, Joined, BroughtBack, RestoredElsewhere }

    /// <param name="local">The progress set aside.</param>
    /// <param name="remote">The progress played from now on.</param>
    /// <param name="writtenUtc">When the save set aside was written, for a save that carries no stamp of when it was last played.</param>
    public static void Announce(SaveLineage.SetAside aside, JsonObject? local, JsonObject? remote, string userId, DateTime writtenUtc, Because because)
    {
        string at = LoadingManager.BackupTime(LastPlayedStamp.Of(local) ?? writtenUtc, DeviceClock.LocalZone);
        Log.Info($"The local save, last played {at}, held progress the cloud save lacks ({SaveLineage.Battles(aside.Battles)}); it is kept as {PreCloudSaveBackup.LatestFileName}, and the player is told where.");
        string phrase = (because, aside.Battles > 0) switch
        {
            (Because.Joined, true) => JoinedAsideBattlesPhrase,
            (Because.Joined, false) => JoinedAsidePhrase,
            (Because.BroughtBack, true) => BroughtBackAsideBattlesPhrase,
            (Because.BroughtBack, false) => BroughtBackAsidePhrase,
            (Because.RestoredElsewhere, true) => RestoredAsideBattlesPhrase,
            (Because.RestoredElsewhere, false) => RestoredAsidePhrase,
            (_, true) => SetAsideBattlesPhrase,
            (_, false) => SetAsidePhrase,
        };
        FloatingMessage.Announce(LocaHelper.GetPhrase(phrase,
            [at, aside.Battles.ToString("N0", LocaHelper.NumberCulture), LocaHelper.GetSingleWord("Settings"), LocaHelper.GetPhrase("RestoreEarlierSave"),
                WhatDecided(local, remote, userId)]));
    }

    /// <summary>What the choice of <paramref name="remote"/> over <paramref name="local"/> went by, as the save stamp's rule has it.</summary>
    public static string WhatDecided(JsonObject? local, JsonObject? remote, string userId)
    {
        long localSeconds = CloudSaveStamp.PlayedSeconds(local), remoteSeconds = CloudSaveStamp.PlayedSeconds(remote);
        return CloudSaveStamp.DecidedBy(local, remote, userId) switch
        {
            CloudSaveStamp.Decider.Owner => LocaHelper.GetPhrase("SetAsideBySignIn"),
            CloudSaveStamp.Decider.Matches => LocaHelper.GetPhrase("SetAsideByBattlesX",
                [CloudSaveStamp.PlayedMatches(remote).ToString("N0", LocaHelper.NumberCulture), CloudSaveStamp.PlayedMatches(local).ToString("N0", LocaHelper.NumberCulture)]),
            _ when remoteSeconds == localSeconds => LocaHelper.GetPhrase("SetAsideByEqualTimeX", Played(remoteSeconds)),
            _ => LocaHelper.GetPhrase("SetAsideByPlayTimeX", [Played(remoteSeconds), Played(localSeconds)]),
        };
    }

    // "10m 50s", in the units the player's language abbreviates, kept whole on a line.
    static string Played(long seconds) => seconds <= 0
        ? "0" + LocaHelper.GetDurationSuffixSeconds()
        : OWKUtils.ConvertSecToFormat((int)Math.Min(seconds, int.MaxValue), 3, OWKUtils.MaxTimeTag.Days).TrimEnd().Replace(' ', '\u00A0');
}
