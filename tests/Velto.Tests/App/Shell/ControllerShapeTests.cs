using System.Reflection;
using Xunit;
using Xunit.Abstractions;

namespace Velto.Tests.App.Shell;

/// <summary>
/// The controller's shared mutable state, counted on the built assembly: the instance fields
/// that are not private (public, internal or protected), neither const nor readonly. State that
/// only the controller writes is a property with a private setter, whose backing field is private.
/// The count may only come down; the test prints it.
/// </summary>
public class ControllerShapeTests(ITestOutputHelper output)
{
    /// <summary>The count this branch has reached; lower it when fields go private.</summary>
    private const int Ceiling = 1;

    public static List<FieldInfo> OpenMutableFields() => typeof(NavController)
        .GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
        .Where(f => !f.IsPrivate && !f.IsInitOnly && !f.IsLiteral && !f.Name.Contains('<'))
        .OrderBy(f => f.Name, StringComparer.Ordinal)
        .ToList();

    [Fact]
    public void The_controller_opens_no_more_mutable_fields_than_before()
    {
        var open = OpenMutableFields();
        output.WriteLine($"NavController non-private mutable instance fields: {open.Count}");
        output.WriteLine(string.Join(", ", open.Select(f => f.Name)));
        Assert.True(open.Count <= Ceiling, $"{open.Count} open mutable fields, more than {Ceiling}");
    }

    [Fact]
    public void No_controller_property_can_be_set_from_outside()
    {
        var open = typeof(NavController)
            .GetProperties(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
            .Where(p => p.SetMethod is { IsPrivate: false })
            .Select(p => p.Name)
            .OrderBy(n => n, StringComparer.Ordinal)
            .ToList();
        output.WriteLine("NavController properties with a non-private setter: " + string.Join(", ", open));
        Assert.Empty(open);
    }
}
