using System.Numerics;
using Bastionfray.Backend.Transport.Profiling;

namespace Bastionfray.Backend.Tests.Transport.Profiling;

public sealed class ProfilerDebugTableTests
{
    [Theory]
    [InlineData(0L, "-")]
    [InlineData(5L, "5 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1536L, "1.5 KB")]
    [InlineData(5_000_000L, "4882.8 KB")]
    public void FormatBytes_WritesBytesOrKilobytes(long bytes, string expected) =>
        Assert.Equal(expected, ProfilerDebugTable.FormatBytes(bytes));

    public static TheoryData<CallState, CallStatus, int, string[], string> Rows => new()
    {
        { CallState.Pending, CallStatus.Success, 0, ["7", "Echo", "...", "-", "5 B / -"], "cyan" },
        { CallState.Completed, CallStatus.Success, 100, ["7", "Echo", "OK", "100ms", "5 B / 1.5 KB"], "green" },
        { CallState.Completed, CallStatus.Success, 600, ["7", "Echo", "OK", "600ms", "5 B / 1.5 KB"], "yellow" },
        { CallState.Completed, CallStatus.Failure, 100, ["7", "Echo", "ERR", "100ms", "5 B / 1.5 KB"], "red" },
        { CallState.Completed, CallStatus.Broken, 1, ["7", "Echo", "ERR", "1ms", "5 B / 1.5 KB"], "red" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Row_ShowsStateTimeAndSizes_InTheColourOfTheOutcome(CallState state, CallStatus status, int ms, string[] cells, string colour)
    {
        var record = new CallRecord
        {
            Id = 7,
            MethodName = "/nakama.api.Nakama/Echo",
            State = state,
            Status = status,
            RequestBytes = 5,
            ResponseBytes = state == CallState.Pending ? 0 : 1536,
        };
        if (state == CallState.Completed) record.ElapsedTime = TimeSpan.FromMilliseconds(ms);

        Assert.Equal(cells, ProfilerDebugTable.Cells(record));
        Vector4 expected = colour switch
        {
            "cyan" => ProfilerDebugTable.PendingColor,
            "green" => ProfilerDebugTable.SucceededColor,
            "yellow" => ProfilerDebugTable.SlowColor,
            _ => ProfilerDebugTable.FailedColor,
        };
        Assert.Equal(expected, ProfilerDebugTable.TextColor(record));
    }

    [Fact]
    public void Table_PutsItsWindowBottomLeft_AndIndentsTheErrorLine()
    {
        Assert.Equal((10, 1430, 540, 480), ProfilerDebugTable.WindowArea(1080, 1920));
        Assert.Equal((10, 221, 500, 76), ProfilerDebugTable.WindowArea(1001, 307));
        // Half of the default window would hide the time and the bytes; the table takes what its columns need.
        Assert.Equal((10, 710, ProfilerDebugTable.TableWidth, 240), ProfilerDebugTable.WindowArea(540, 960));
        Assert.Equal(468, ProfilerDebugTable.TableWidth);
        Assert.Equal((10, 223, 280, 77), ProfilerDebugTable.WindowArea(300, 310));
        Assert.Equal("         boom", ProfilerDebugTable.ErrorLine(new CallRecord { ErrorMessage = "boom" }));
        Assert.Null(ProfilerDebugTable.ErrorLine(new CallRecord { ErrorMessage = "" }));
        Assert.NotEqual(ProfilerDebugTable.RowBackground(0), ProfilerDebugTable.RowBackground(1));
        Assert.Equal(ProfilerDebugTable.RowBackground(0), ProfilerDebugTable.RowBackground(2));
    }
}
