using System.Collections.Concurrent;
using Xunit.Abstractions;
using Xunit.Sdk;

[assembly: CollectionBehavior("TugOfWool.Desktop.Tests.TestCollections", "TugOfWool.Desktop.Tests")]

namespace TugOfWool.Desktop.Tests;

/// <summary>
/// Marks a test class that may run beside other such classes: it touches no state of this process that another test
/// could see or disturb. Its children have data folders, displays, ports and namespaces of their own (an executable
/// handed a <see cref="Rendering.ChildDisplay"/>, <see cref="Hosting.Executable.RunUnderXvfb"/>), and it opens no
/// window or audio device here, sets no environment variable here and reads no whole-process memory or CPU time.
/// Leave it off when unsure: an unmarked class runs in the serial collection.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ParallelSafeAttribute : Attribute
{
}

/// <summary>Every test class without <see cref="ParallelSafeAttribute"/> or a collection of its own: run one at a time, alone, after the parallel ones.</summary>
[CollectionDefinition(TestCollections.Serial, DisableParallelization = true)]
public sealed class SerialCollection
{
}

/// <summary>
/// How the test classes of this assembly are grouped (see the test project's README section): serial by default, each
/// <see cref="ParallelSafeAttribute"/> class a collection of its own that runs beside the others, and a class with
/// [Collection("name")] in that collection as xunit has it (beside the others unless its definition disables that).
/// </summary>
public sealed class TestCollections : IXunitTestCollectionFactory
{
    public const string Serial = "Serial";

    private readonly ITestAssembly _assembly;
    private readonly Dictionary<string, ITypeInfo> _definitions;
    private readonly ConcurrentDictionary<string, ITestCollection> _collections = new(StringComparer.Ordinal);

    public TestCollections(ITestAssembly testAssembly, IMessageSink diagnosticMessageSink)
    {
        _assembly = testAssembly;
        _definitions = TestCollectionFactoryHelper.GetTestCollectionDefinitions(testAssembly.Assembly, diagnosticMessageSink);
    }

    public string DisplayName => "serial by default, [ParallelSafe] classes in parallel";

    public ITestCollection Get(ITypeInfo testClass)
    {
        string name;
        var named = testClass.GetCustomAttributes(typeof(CollectionAttribute)).FirstOrDefault();
        if (named is not null)
        {
            name = (string)named.GetConstructorArguments().First();
        }
        else if (testClass.GetCustomAttributes(typeof(ParallelSafeAttribute)).Any())
        {
            name = "Parallel: " + testClass.Name;
        }
        else
        {
            name = Serial;
        }

        return _collections.GetOrAdd(name, n => new TestCollection(_assembly, _definitions.GetValueOrDefault(n), n));
    }
}
