/*
 * Switches the thread's culture and UI culture to invariant before a test and puts the saved ones
 * back afterwards, so parsing and formatting don't vary with the machine.
 */
using System.Globalization;
using System.Reflection;
using Xunit.Sdk;

namespace LanternKit.Host.Tests.Util;

/// <summary>Runs a test under the invariant culture, since the functions under test read the current culture.</summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Method)]
public sealed class InvariantCultureAttribute : BeforeAfterTestAttribute
{
    private CultureInfo? _culture;
    private CultureInfo? _uiCulture;

    public override void Before(MethodInfo methodUnderTest)
    {
        // Must be read before the assignments below, or After would restore the invariant culture
        // instead.
        _culture = CultureInfo.CurrentCulture;
        _uiCulture = CultureInfo.CurrentUICulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
    }

    public override void After(MethodInfo methodUnderTest)
    {
        CultureInfo.CurrentCulture = _culture!;
        CultureInfo.CurrentUICulture = _uiCulture!;
    }
}
