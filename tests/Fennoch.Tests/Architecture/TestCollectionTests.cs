using System.Reflection;
using Fennoch.Tests.Framework;

namespace Fennoch.Tests.Architecture;

[PlainValues]
public class TestCollectionTests
{
    // A new test class that builds a world but forgets the serial collection fails at random when run beside
    // the others; this names it at once instead.
    [Fact]
    public void Every_test_class_runs_in_the_serial_collection_or_says_it_holds_no_shared_state()
    {
        var loose = typeof(TestCollectionTests).Assembly.GetTypes()
            .Where(t => t.IsClass && !t.IsAbstract && HasTests(t))
            .Where(t => t.GetCustomAttribute<PlainValuesAttribute>() == null && !InSerialCollection(t))
            .Select(t => t.FullName!)
            .Order(StringComparer.Ordinal)
            .ToList();
        Assert.True(loose.Count == 0,
            $"Add [Collection(ProcessWideState.NAME)] (or [PlainValues] if it builds no world): {string.Join(", ", loose)}");
    }

    private static bool HasTests(Type type) =>
        type.GetMethods(BindingFlags.Public | BindingFlags.Instance).Any(m => m.GetCustomAttributes<FactAttribute>().Any());

    private static bool InSerialCollection(Type type) =>
        type.GetCustomAttributesData().Any(a => a.AttributeType == typeof(CollectionAttribute)
            && a.ConstructorArguments is [{ Value: ProcessWideState.NAME }]);
}
