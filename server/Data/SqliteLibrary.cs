using SQLitePCL;

namespace Bastionfray.Server.Data;

/// <summary>
/// Process-wide settings of the SQLite library, applied before its first connection. By default
/// SQLite counts every allocation under one global lock, which threads preparing and stepping
/// statements at once spend most of their time waiting on; the server reads no such count.
/// </summary>
internal static class SqliteLibrary
{
    private const int ConfigMemStatus = 9;

    public static void Configure()
    {
        Batteries_V2.Init();
        // Refused when the library has already started in this process (another part of it opened a
        // database first): it then keeps its defaults, which are only slower.
        _ = raw.sqlite3_config(ConfigMemStatus, 0);
    }
}
