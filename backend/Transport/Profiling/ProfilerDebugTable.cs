using System.Globalization;
using System.Numerics;

namespace Bastionfray.Backend.Transport.Profiling;

/// <summary>The layout, texts and colours of the profiler's on-screen table; the platform draws it.</summary>
public static class ProfilerDebugTable
{
    public const string Title = NakamaProfiler.ProfilerName;
    public const float SlowCallMilliseconds = 500f;

    public static readonly Vector4 WindowBackgroundColor = new(0.05f, 0.05f, 0.05f, 0.95f);
    public static readonly Vector4 HeaderBackgroundColor = new(0.3f, 0.3f, 0.3f, 0.95f);
    public static readonly Vector4 EvenRowBackgroundColor = new(0.22f, 0.22f, 0.22f, 0.5f);
    public static readonly Vector4 OddRowBackgroundColor = new(0.12f, 0.12f, 0.12f, 0.5f);

    public static readonly Vector4 PendingColor = new(0f, 1f, 1f, 1f);
    public static readonly Vector4 FailedColor = new(1f, 0f, 0f, 1f);
    public static readonly Vector4 SlowColor = new(1f, 0.92156863f, 0.015686275f, 1f);
    public static readonly Vector4 SucceededColor = new(0f, 1f, 0f, 1f);

    /// <summary>Header labels and their widths in pixels.</summary>
    public static readonly IReadOnlyList<(string Label, int Width)> Columns =
        [("ID", 40), ("Method", 200), ("State", 60), ("Time", 60), ("In/Out", 100)];

    public const string ErrorLineIndent = "         ";

    /// <summary>Pixels inside a row on either side of its cells.</summary>
    public const int CellPadding = 4;

    const int Margin = 10;

    /// <summary>A row's width with every column shown.</summary>
    public static int TableWidth { get; } = CellPadding * 2 + Columns.Sum(c => c.Width);

    /// <summary>The window's area in screen pixels: bottom left, a quarter of the height, half the width,
    /// or wider where half would hide columns (on a narrow window), but never past the screen's margin.</summary>
    public static (int X, int Y, int Width, int Height) WindowArea(int screenWidth, int screenHeight) =>
        (Margin, screenHeight - screenHeight / 4 - Margin, Math.Max(0, Math.Min(screenWidth - 2 * Margin, Math.Max(screenWidth / 2, TableWidth))), screenHeight / 4);

    public static Vector4 RowBackground(int indexInLog) => indexInLog % 2 == 0 ? EvenRowBackgroundColor : OddRowBackgroundColor;

    public static Vector4 TextColor(CallRecord record) => record.State == CallState.Pending
        ? PendingColor
        : record.Status != CallStatus.Success
            ? FailedColor
            : record.ElapsedTime.TotalMilliseconds > SlowCallMilliseconds ? SlowColor : SucceededColor;

    /// <summary>The five cells of a record's row, in the order of <see cref="Columns"/>.</summary>
    public static string[] Cells(CallRecord record)
    {
        bool pending = record.State == CallState.Pending;
        return
        [
            record.Id.ToString(CultureInfo.InvariantCulture),
            record.ShortMethodName,
            pending ? "..." : record.Status == CallStatus.Success ? "OK" : "ERR",
            pending ? "-" : string.Format(CultureInfo.InvariantCulture, "{0:F0}ms", record.ElapsedTime.TotalMilliseconds),
            FormatBytes(record.RequestBytes) + " / " + FormatBytes(record.ResponseBytes),
        ];
    }

    /// <summary>The line under a failed record's row, or null.</summary>
    public static string? ErrorLine(CallRecord record) =>
        string.IsNullOrEmpty(record.ErrorMessage) ? null : ErrorLineIndent + record.ErrorMessage;

    public static string FormatBytes(long bytes) => bytes switch
    {
        0 => "-",
        < 1024 => string.Format(CultureInfo.InvariantCulture, "{0} B", bytes),
        _ => string.Format(CultureInfo.InvariantCulture, "{0:F1} KB", bytes / 1024f),
    };
}
