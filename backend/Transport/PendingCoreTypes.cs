// Placeholder until backend/Core has it (i50-core: NakamaEnvironmentDefinition in Core/Settings).
// Whoever merges theirs deletes this file.
namespace Bastionfray.Backend.Core.Settings
{
    public sealed class NakamaEnvironmentDefinition
    {
        public string? host;
        public string? serverKey;
        public int cloudProjectNumber;
    }
}
