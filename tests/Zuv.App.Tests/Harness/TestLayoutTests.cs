/*
 * Reflects over the test assembly and fails, naming the offenders, when a class with test methods
 * sits outside the root namespace.
 */
namespace Zuv.App.Tests.Harness;

public sealed class TestLayoutTests
{
    /// <summary>A filter by namespace (<c>--filter FullyQualifiedName~Zuv.App.Tests</c>) must reach every case.</summary>
    [Fact]
    public void Every_test_class_lives_under_the_projects_one_namespace_root()
    {
        const string root = "Zuv.App.Tests";
        // Theories count too, as TheoryAttribute derives from FactAttribute; the added dot stops a
        // mere name prefix from passing.
        var outside = typeof(TestLayoutTests).Assembly.GetTypes()
            .Where(t => t.GetMethods().Any(m => m.IsDefined(typeof(FactAttribute), inherit: true)))
            .Where(t => t.Namespace is not { } ns || ns != root && !ns.StartsWith(root + ".", StringComparison.Ordinal))
            .Select(t => t.FullName)
            .ToArray();
        Assert.Empty(outside);
    }
}
