using System.Runtime.CompilerServices;
using TidyRooms.Engine;

namespace TidyRooms.Game.Tests;

/// <summary>
/// Every test of the game runs strict: a warning line (a name nobody answers, a node the scene
/// guarantees that is not there, a handler that threw) throws where it happens, so the test fails
/// unless it says which line it expects with <see cref="Log.ExpectWarning"/>.
/// </summary>
internal static class StrictLog
{
    [ModuleInitializer]
    internal static void Init() => Log.ThrowOnWarning = true;
}
