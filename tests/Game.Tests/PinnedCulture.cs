using System.Globalization;
using System.Runtime.CompilerServices;

namespace TidyRooms.Game.Tests;

/// <summary>
/// The tests read English and write numbers the invariant way whatever the machine's locale, as
/// the game does; a test about another language switches to it itself (and a fresh game switches back).
/// </summary>
internal static class PinnedCulture
{
    [ModuleInitializer]
    internal static void Init()
    {
        CultureInfo.DefaultThreadCurrentCulture = CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.DefaultThreadCurrentUICulture = CultureInfo.CurrentUICulture = CultureInfo.GetCultureInfo("en");
    }
}
