/*
 * Ranks log severities by number so a threshold comparison can filter them.
 */
namespace ZorvaneSDK.Module.Core.Data;

public enum LogLevel
{
    Info = 0,
    Warning = 1,
    Error = 2,
    None = 255,
}
