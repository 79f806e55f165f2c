using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Bastionfray.Game.Meta.Progression.Inventory;
using Bastionfray.Game.Meta.Progression.Progress;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// No rule is booked by a screen: what changes the player's inventory or progress is a service of the meta
/// game that books, saves and answers, and a screen only asks it. So the screens call the inventory and the
/// progress only to read them: a property, or a method whose name says it reads.
/// </summary>
public sealed class ScreenRuleCallsTests
{
    static readonly string[] s_owners = [typeof(PlayerInventory).FullName!, typeof(ProgressManager).FullName!];

    static readonly string[] s_readPrefixes = ["get_", "Get", "TryGet", "Is", "Has", "Can"];

    /// <summary>Reads whose names do not start like one.</summary>
    static readonly string[] s_reads =
    [
        nameof(ProgressManager.NoAdsIsActiv), nameof(ProgressManager.OwnsHero), nameof(ProgressManager.DailyLoginFeatureIsUnlocked),
        nameof(ProgressManager.AlwaysCanWin), nameof(ProgressManager.HadMaxCap), "NowTicks",
        nameof(ProgressManager.CheckFeatureUnlock), nameof(ProgressManager.CheckDailyChestUIUnlock), nameof(ProgressManager.CheckDailyChestUIReward),
        nameof(ProgressManager.CheckWinChestUIUnlock), nameof(ProgressManager.CheckDailyLoginReward),
        nameof(PlayerInventory.DescribeChestDraw), nameof(ProgressManager.ResolveTrackReward),
    ];

    [Fact]
    public void Screens_CallTheInventoryAndTheProgressOnlyToReadThem()
    {
        List<(string Owner, string Type, string Method)> calls = Calls(typeof(GameCompletedUI).Assembly.Location);

        // The reader sees the screens' reads at all.
        Assert.Contains(calls, c => c.Type == typeof(ProgressManager).FullName && c.Method == nameof(ProgressManager.GetPlayedMatches));
        string[] mutators = [.. calls
            .Where(c => s_owners.Contains(c.Type) && !IsRead(c.Method))
            .Select(c => c.Owner + " calls " + c.Type[(c.Type.LastIndexOf('.') + 1)..] + "." + c.Method)
            .Distinct()
            .Order(StringComparer.Ordinal)];
        Assert.True(mutators.Length == 0, "Screens change the inventory or progress themselves; ask a service of game/Meta instead:\n" + string.Join("\n", mutators));
    }

    [Theory]
    [InlineData("get_Instance", true)]
    [InlineData("GetPlayedMatches", true)]
    [InlineData("IsShopUnlocked", true)]
    [InlineData("NoAdsIsActiv", true)]
    [InlineData("CheckFeatureUnlock", true)]
    [InlineData("CheckUnlockedHeros", false)]
    [InlineData("AddItem", false)]
    [InlineData("SetHeroLevel", false)]
    [InlineData("IncreaseDailyChest", false)]
    [InlineData("TryAssignHeroToCastleSlot", false)]
    [InlineData("set_Anything", false)]
    public void AMethodName_IsARead_OnlyWhenItSaysSo(string method, bool read) => Assert.Equal(read, IsRead(method));

    static bool IsRead(string method) =>
        s_reads.Contains(method)
        || s_readPrefixes.Any(p => method.StartsWith(p, StringComparison.Ordinal) && (p == "get_" || method.Length > p.Length && char.IsUpper(method[p.Length])));

    static List<(string Owner, string Type, string Method)> Calls(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new TypeReferenceReader.TypeNames(md);
        var calls = new List<(string, string, string)>();
        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(typeHandle);
            foreach (MethodDefinitionHandle m in type.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                if (method.RelativeVirtualAddress == 0) continue;
                foreach ((ILOpCode code, EntityHandle token) in TypeReferenceReader.TokenInstructions(pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader()))
                {
                    if (code is not (ILOpCode.Call or ILOpCode.Callvirt or ILOpCode.Ldftn or ILOpCode.Ldvirtftn)) continue;
                    MemberReferenceHandle? reference = token.Kind switch
                    {
                        HandleKind.MemberReference => (MemberReferenceHandle)token,
                        HandleKind.MethodSpecification when md.GetMethodSpecification((MethodSpecificationHandle)token).Method is { Kind: HandleKind.MemberReference } generic
                            => (MemberReferenceHandle)generic,
                        _ => null,
                    };
                    if (reference is not { } r) continue;
                    MemberReference member = md.GetMemberReference(r);
                    if (member.GetKind() != MemberReferenceKind.Method || names.In(member.Parent).FirstOrDefault() is not { } parent) continue;
                    calls.Add((names.Of(typeHandle).Split('+')[0], parent, md.GetString(member.Name)));
                }
            }
        }
        return calls;
    }
}
