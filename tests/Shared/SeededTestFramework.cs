using System.Globalization;
using System.Reflection;
using Bastionfray.Engine.Core;
using Xunit.Abstractions;
using Xunit.Sdk;

namespace Bastionfray.Tests;

/// <summary>The seed of every world a test run makes: BASTIONFRAY_TEST_SEED, else a fixed one, so a
/// run gives the same answer every time and a failure can be replayed with another seed too.</summary>
public static class TestSeed
{
    public const string Variable = "BASTIONFRAY_TEST_SEED";
    const int Fixed = 20260601;

    public static int Value { get; } = Read();

    /// <summary>What a failure says of the seed.</summary>
    public static string Note => $"Test worlds were seeded with {Value}; {Variable}={Value.ToString(CultureInfo.InvariantCulture)} replays them.";

    static int Read()
    {
        if (Environment.GetEnvironmentVariable(Variable) is not { Length: > 0 } text) return Fixed;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed)) return seed;
        throw new InvalidOperationException($"{Variable} must be a whole number, not '{text}'.");
    }
}

/// <summary>
/// Xunit's own framework with every world of the run seeded from <see cref="TestSeed"/> and the seed
/// added to every failure's message.
/// </summary>
public sealed class SeededTestFramework : XunitTestFramework
{
    public SeededTestFramework(IMessageSink messageSink) : base(messageSink) => WorldSeed.Pinned = TestSeed.Value;

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions) =>
            base.RunTestCases(testCases, new SeedOnFailure(executionMessageSink), executionOptions);
    }

    sealed class SeedOnFailure(IMessageSink inner) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message) => inner.OnMessage(message is ITestFailed failed
            ? new TestFailed(failed.Test, failed.ExecutionTime, failed.Output, failed.ExceptionTypes,
                [.. failed.Messages.Select((text, i) => i == 0 ? text + "\n" + TestSeed.Note : text)], failed.StackTraces, failed.ExceptionParentIndices)
            : message);
    }
}
