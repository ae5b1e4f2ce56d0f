using System.Reflection;
using Xunit;
using Xunit.Abstractions;

namespace Slingline.Testing;

/// <summary>
/// Marks a test class that plays for seconds (whole levels, child programs, a window): its tests
/// start before the rest so the rest runs beside them instead of after them.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class RunsLongAttribute : Attribute { }

/// <summary>
/// The test collections in the order the runner starts them: classes marked <see cref="RunsLongAttribute"/>
/// first, the others after them, each group in the runner's own order. A test assembly takes it with
/// <c>[assembly: TestCollectionOrderer(LongFirst.TypeName, LongFirst.AssemblyName)]</c>.
/// </summary>
public sealed class LongFirst : ITestCollectionOrderer
{
    public const string TypeName = "Slingline.Testing.LongFirst", AssemblyName = "Slingline.Testing";
    const string ClassCollectionPrefix = "Test collection for ";

    public IEnumerable<ITestCollection> OrderTestCollections(IEnumerable<ITestCollection> testCollections)
    {
        var all = testCollections.ToList();
        return all.Where(RunsLong).Concat(all.Where(c => !RunsLong(c)));
    }

    static bool RunsLong(ITestCollection collection)
    {
        // a class without a collection of its own is the collection "Test collection for Namespace.Class"
        var name = collection.DisplayName;
        if (collection.CollectionDefinition != null || !name.StartsWith(ClassCollectionPrefix, StringComparison.Ordinal)) return false;
        var type = collection.TestAssembly.Assembly.GetType(name[ClassCollectionPrefix.Length..].Split(' ')[0]);
        return type?.ToRuntimeType()?.GetCustomAttribute<RunsLongAttribute>() != null;
    }
}
