/*
 * Classifies a settings load; LogLoadFailure warns for MissingFile and logs other statuses as
 * errors.
 */
namespace Bastionfray.Backend.Core.Settings;

public enum SettingsLoadStatus
{
    Ok = 0,
    MissingFile = 1,
    EmptyIdentifier = 2,
    UnresolvableType = 3,
    LoadFailed = 4,
    RuntimeNotInBuild = 5,
}
