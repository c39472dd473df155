// Test classes run side by side, each a collection of its own unless it joins a named one (see
// Collections.cs): at most eight collections at once, the longest first. Most tests start programs
// in processes of their own, each with its own files and ports, and share nothing.
[assembly: CollectionBehavior(MaxParallelThreads = 8)]
[assembly: TestCollectionOrderer("Siegefield.Desktop.Tests.LongestFirst", "Siegefield.Desktop.Tests")]
