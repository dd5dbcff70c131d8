// The game's behaviours keep class-wide singletons, so the tests without a collection of their
// own (the game's) run one at a time. The platform keeps everything in the run, which is per
// thread: its test classes name their own collections and run side by side with the rest.
[assembly: Xunit.CollectionBehavior(Xunit.CollectionBehavior.CollectionPerAssembly, DisableTestParallelization = false)]
