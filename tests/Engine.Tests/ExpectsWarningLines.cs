using System.Reflection;
using TidyRooms.Engine;
using Xunit.Sdk;

namespace TidyRooms.Engine.Tests;

/// <summary>
/// For tests whose subject is the warnings themselves (a damaged settings file, a refused
/// address, the log's own routing): every warning line is expected there, and the test checks the
/// lines it cares about.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class ExpectsWarningLinesAttribute : BeforeAfterTestAttribute
{
    private IDisposable? _scope;
    public override void Before(MethodInfo methodUnderTest) => _scope = Log.ExpectWarning("");
    public override void After(MethodInfo methodUnderTest) { _scope?.Dispose(); _scope = null; }
}
