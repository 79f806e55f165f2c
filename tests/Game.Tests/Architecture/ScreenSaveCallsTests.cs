using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using Bastionfray.Game.Meta.Startup;
using Bastionfray.Game.Meta.Startup.Saving;
using Bastionfray.Game.Screens.Rewards;

namespace Bastionfray.Game.Tests.Architecture;

/// <summary>
/// A screen or a button never writes the save by a call that throws when the disk refuses the write (a
/// full disk would end the handler half way): it asks a service that books and answers, or writes with
/// <see cref="GameDataManager.TrySaveData"/>, which leaves a refused write to the saving banner and its retries.
/// </summary>
public sealed class ScreenSaveCallsTests
{
    static readonly (string Type, string Method)[] s_throwing =
    [
        (typeof(GameDataManager).FullName!, nameof(GameDataManager.SaveData)),
        (typeof(FileBasedPrefs).FullName!, nameof(FileBasedPrefs.ManualySave)),
        (typeof(FileBasedPrefs).FullName!, nameof(FileBasedPrefs.SaveSaveFile)),
    ];

    [Fact]
    public void Screens_WriteTheSaveOnlyByCallsThatKeepARefusedWrite()
    {
        List<(string Owner, string Type, string Method, SignatureTypeCode FirstParameter)> calls = SaveCalls(typeof(GameCompletedUI).Assembly.Location);

        // The reader sees the screens' writes at all.
        Assert.Contains(calls, c => c.Method == nameof(GameDataManager.TrySaveData));
        // The full save (a bool timestamp flag) throws; the debounced one (a float interval) does not.
        string[] throwing = [.. calls
            .Where(c => s_throwing.Contains((c.Type, c.Method)) && !(c.Method == nameof(GameDataManager.SaveData) && c.FirstParameter == SignatureTypeCode.Single))
            .Select(c => c.Owner + " calls " + c.Method)
            .Distinct()];
        Assert.Empty(throwing);
    }

    static List<(string Owner, string Type, string Method, SignatureTypeCode FirstParameter)> SaveCalls(string assemblyPath)
    {
        using var stream = File.OpenRead(assemblyPath);
        using var pe = new PEReader(stream);
        MetadataReader md = pe.GetMetadataReader();
        var names = new TypeReferenceReader.TypeNames(md);
        var calls = new List<(string, string, string, SignatureTypeCode)>();
        foreach (TypeDefinitionHandle typeHandle in md.TypeDefinitions)
        {
            TypeDefinition type = md.GetTypeDefinition(typeHandle);
            foreach (MethodDefinitionHandle m in type.GetMethods())
            {
                MethodDefinition method = md.GetMethodDefinition(m);
                if (method.RelativeVirtualAddress == 0) continue;
                foreach ((ILOpCode code, EntityHandle token) in TypeReferenceReader.TokenInstructions(pe.GetMethodBody(method.RelativeVirtualAddress).GetILReader()))
                {
                    if (code is not (ILOpCode.Call or ILOpCode.Callvirt) || token.Kind != HandleKind.MemberReference) continue;
                    MemberReference member = md.GetMemberReference((MemberReferenceHandle)token);
                    if (member.GetKind() != MemberReferenceKind.Method || names.In(member.Parent).FirstOrDefault() is not { } parent) continue;
                    BlobReader signature = md.GetBlobReader(member.Signature);
                    signature.ReadSignatureHeader();
                    int parameters = signature.ReadCompressedInteger();
                    signature.ReadSignatureTypeCode();
                    SignatureTypeCode first = parameters > 0 ? signature.ReadSignatureTypeCode() : SignatureTypeCode.Invalid;
                    calls.Add((names.Of(typeHandle), parent, md.GetString(member.Name), first));
                }
            }
        }
        return calls;
    }
}
