// The game keeps class-wide singletons and one current runtime: tests run one at a time.
[assembly: Xunit.CollectionBehavior(DisableTestParallelization = true)]
