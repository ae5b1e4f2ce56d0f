using Slingline.Testing;

// the classes that play for seconds start first, the quick ones fill the cores beside them
[assembly: TestCollectionOrderer(LongFirst.TypeName, LongFirst.AssemblyName)]
