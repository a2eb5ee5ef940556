using System.Reflection;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: Xunit.TestFramework("Zorv.Smoke.Tests.Support.SmokeTestFramework", "Zorv.Smoke.Tests")]

namespace Zorv.Smoke.Tests.Support;

/// <summary>
/// xUnit's own framework with one addition: the work folders (screenshots, log) of the runs a test started are removed
/// when it passes and kept when it fails, and the failure message names them, so a failure on a CI machine can be
/// looked into afterwards.
/// </summary>
public sealed class SmokeTestFramework(IMessageSink diagnosticMessageSink) : XunitTestFramework(diagnosticMessageSink)
{
    protected override ITestFrameworkExecutor CreateExecutor(AssemblyName assemblyName) =>
        new Executor(assemblyName, SourceInformationProvider, DiagnosticMessageSink);

    private sealed class Executor(AssemblyName assemblyName, ISourceInformationProvider sourceInformationProvider, IMessageSink diagnosticMessageSink)
        : XunitTestFrameworkExecutor(assemblyName, sourceInformationProvider, diagnosticMessageSink)
    {
        protected override async void RunTestCases(IEnumerable<IXunitTestCase> testCases, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        {
            using var runner = new AssemblyRunner(TestAssembly, testCases, DiagnosticMessageSink, executionMessageSink, executionOptions);
            await runner.RunAsync();
        }
    }

    private sealed class AssemblyRunner(ITestAssembly testAssembly, IEnumerable<IXunitTestCase> testCases, IMessageSink diagnosticMessageSink, IMessageSink executionMessageSink, ITestFrameworkExecutionOptions executionOptions)
        : XunitTestAssemblyRunner(testAssembly, testCases, diagnosticMessageSink, executionMessageSink, executionOptions)
    {
        protected override IMessageBus CreateMessageBus() => new WorkFolderBus(base.CreateMessageBus());
    }

    /// <summary>
    /// Sees each test's start and result on the test's own thread, before the runner reports them: the start opens the
    /// test's list of work folders, the result removes or keeps them.
    /// </summary>
    private sealed class WorkFolderBus(IMessageBus inner) : IMessageBus
    {
        public bool QueueMessage(IMessageSinkMessage message)
        {
            switch (message)
            {
                case ITestStarting:
                    WorkFolders.BeginTest();
                    break;
                case ITestFailed failed:
                    message = WithKeptFolders(failed, WorkFolders.EndTest(passed: false));
                    break;
                case ITestPassed or ITestSkipped:
                    WorkFolders.EndTest(passed: true);
                    break;
            }

            return inner.QueueMessage(message);
        }

        public void Dispose() => inner.Dispose();

        private static IMessageSinkMessage WithKeptFolders(ITestFailed failed, IReadOnlyList<string> kept)
        {
            if (kept.Count == 0 || failed.Messages.Length == 0)
            {
                return failed;
            }

            var messages = (string[])failed.Messages.Clone();
            messages[0] += $"\nKept for diagnosis (screenshots in shots/, the program's log in home/state/zorv.log):\n  {string.Join("\n  ", kept)}";
            return new TestFailed(failed.Test, failed.ExecutionTime, failed.Output, failed.ExceptionTypes, messages, failed.StackTraces, failed.ExceptionParentIndices);
        }
    }
}
