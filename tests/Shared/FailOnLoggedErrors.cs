using System.Reflection;
using Quillbee.Engine;
using Xunit.Sdk;

[assembly: Quillbee.Tests.FailOnLoggedErrors]

namespace Quillbee.Tests;

/// <summary>
/// Records the errors each test logs and fails the test when one was logged that it did not expect
/// (<c>ErrorLog.Current!.Expect("…")</c>, or <c>host.Errors!.Expect</c> on a headless host). Component callbacks are
/// caught and logged for players' sake; without this a crash inside one would never fail a test.
/// </summary>
[AttributeUsage(AttributeTargets.Assembly | AttributeTargets.Class | AttributeTargets.Method)]
internal sealed class FailOnLoggedErrorsAttribute : BeforeAfterTestAttribute
{
    private static readonly AsyncLocal<(ErrorLog Log, ErrorLog.Recording Recording)?> _test = new();

    public override void Before(MethodInfo methodUnderTest)
    {
        var log = new ErrorLog();
        _test.Value = (log, log.Record());
    }

    public override void After(MethodInfo methodUnderTest)
    {
        if (_test.Value is not { } test) return;
        _test.Value = null;
        test.Recording.Dispose();
        test.Log.ThrowIfUnexpected();
    }
}
