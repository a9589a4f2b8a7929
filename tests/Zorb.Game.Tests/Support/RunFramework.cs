using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;
using Zorb.Platform.Hosting;

namespace Zorb.Tests;

/// <summary>
/// The engine keeps its world, clock, services and singletons in static state, so one process runs
/// one test at a time. To use more cores the assembly runs in several processes side by side:
/// ZORB_TEST_SHARD=K/N runs the K-th (from 0) of N shares of the test methods (a theory with all its
/// cases), dealt out in the order of their names, and every process has its own engine, loopback
/// server, fixtures and temporary folder. Unset, the process runs every test. At the end of the run,
/// before the runner hears of it (it may end the process at once after), the run's temporary folder
/// is deleted.
/// </summary>
public sealed class RunFramework(IMessageSink messageSink) : XunitTestFramework(messageSink)
{
    public const string Variable = "ZORB_TEST_SHARD";

    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    /// <summary>The share of K of N from the variable's text; null when unset. Throws on anything else.</summary>
    public static (int index, int count)? Parse(string? text)
    {
        if (string.IsNullOrEmpty(text)) return null;
        var parts = text.Split('/');
        if (parts.Length == 2 && int.TryParse(parts[0], out int k) && int.TryParse(parts[1], out int n) && n > 0 && k >= 0 && k < n)
            return (k, n);
        throw new ArgumentException($"{Variable} is \"{text}\", not K/N with 0 <= K < N");
    }

    /// <summary>The methods of the K-th share: every N-th of the names in order, starting at K.</summary>
    public static HashSet<string> ShareOf(IEnumerable<string> methodNames, int index, int count)
    {
        var names = methodNames.Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        return [.. names.Where((_, i) => i % count == index)];
    }

    sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            if (Parse(Environment.GetEnvironmentVariable(Variable)) is { } share)
            {
                var all = testCases.ToList();
                var mine = ShareOf(all.Select(MethodOf), share.index, share.count);
                testCases = all.Where(c => mine.Contains(MethodOf(c)));
            }
            base.RunTestCases(testCases, new ClosingSink(executionMessageSink), executionOptions);
        }

        static string MethodOf(IXunitTestCase testCase) => testCase.TestMethod.TestClass.Class.Name + "." + testCase.TestMethod.Method.Name;
    }

    sealed class ClosingSink(IMessageSink next) : LongLivedMarshalByRefObject, IMessageSink
    {
        public bool OnMessage(IMessageSinkMessage message)
        {
            if (message is ITestAssemblyFinished) TestRunFolder.Finish();
            return next.OnMessage(message);
        }
    }
}
